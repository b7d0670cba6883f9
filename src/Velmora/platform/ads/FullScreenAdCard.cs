using System.Globalization;
using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>
/// A full-screen ad on the overlay: a card naming the format, the network and the placement, a countdown on
/// unscaled time (the game is paused while it runs), and a close button once the countdown has ended. A
/// rewarded card grants its reward when the countdown ends.
/// </summary>
public sealed class FullScreenAdCard : Behaviour
{
    public sealed record Request(string Format, string Network, string Placement, float Seconds, bool Rewarded, Color Colour,
        Action OnClick, Action OnReward, Action OnClose);

    private Request _request = null!;
    private Text _seconds = null!;
    private Text _reward = null!;
    private Button _close = null!;
    private AdOverlay _overlay = null!;
    private bool _closed;

    public float Remaining { get; private set; }
    public bool RewardGranted { get; private set; }
    public Request Shown => _request;
    public Button CloseButton => _close;
    public string CountdownText => _seconds.Content;
    public string RewardText => _reward.Content;

    internal void Begin(Request request, Text seconds, Text reward, Button close, AdOverlay overlay)
    {
        _request = request;
        _seconds = seconds;
        _reward = reward;
        _close = close;
        _overlay = overlay;
        Remaining = MathF.Max(request.Seconds, 0f);
        Refresh();
    }

    protected override void Update()
    {
        if (_closed || Remaining <= 0f) return;
        Remaining = MathF.Max(0f, Remaining - Time.UnscaledDeltaTime);
        Refresh();
    }

    private void Refresh()
    {
        int whole = (int)MathF.Ceiling(Remaining - 1e-4f);
        _seconds.Content = whole > 0 ? whole.ToString(CultureInfo.InvariantCulture) : "";
        if (_request.Rewarded) _reward.Content = whole > 0 ? $"reward in {whole} s" : "reward granted";
        if (Remaining > 0f) return;
        _seconds.Transform.Parent!.SceneObject.SetActive(false);
        _close.SceneObject.SetActive(true);
        if (_request.Rewarded && !RewardGranted)
        {
            RewardGranted = true;
            _request.OnReward();
        }
    }

    public void ClickCard()
    {
        if (!_closed) _request.OnClick();
    }

    /// <summary>The close button: the card goes and the service reports the ad hidden.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        _overlay.CardGone(this);
        Destroy(SceneObject);
        _request.OnClose();
    }
}
