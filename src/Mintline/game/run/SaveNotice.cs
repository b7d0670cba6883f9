using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// A short notice at the top of the screen when the game cannot save: the run goes on, the failure is in
/// the log, and the player is told that progress is not being kept. It goes after a few seconds, or at
/// once when a save succeeds again.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const string Caption = "Progress could not be saved - trying again";

    /// <summary>Seconds of real time the notice stays (the game may be paused meanwhile).</summary>
    public const float ShowSeconds = 4f;

    [Authored] public Canvas? canvas;

    private float _hideAt = -1f;

    public bool IsShown => canvas != null && canvas.Enabled;

    protected override void OnEnable()
    {
        SaveStore.FailingChanged += OnFailingChanged;
        if (SaveStore.IsFailing) Show();
    }

    protected override void OnDisable() => SaveStore.FailingChanged -= OnFailingChanged;

    private void OnFailingChanged(bool failing, string? reason)
    {
        if (failing) Show();
        else Hide();
    }

    private void Show()
    {
        if (canvas != null) canvas.Enabled = true;
        _hideAt = Time.UnscaledTime + ShowSeconds;
    }

    private void Hide()
    {
        if (canvas != null) canvas.Enabled = false;
        _hideAt = -1f;
    }

    protected override void Update()
    {
        if (_hideAt >= 0f && Time.UnscaledTime >= _hideAt) Hide();
    }

    /// <summary>Builds the notice, hidden, above every other canvas; it lives for the whole run.</summary>
    public static SaveNotice Build(Palette palette)
    {
        var c = Ui.Canvas("SaveNoticeCanvas", 1000);
        c.Enabled = false;
        EngineObject.DontDestroyOnLoad(c.SceneObject);
        var back = Ui.Image(c.Transform, "Notice", null, palette.Panel);
        back.RaycastTarget = false;
        back.EnsureRectTransform().Place(new Vector2(0.5f, 1f), new Vector2(1000, 120), new Vector2(0, -230), new Vector2(0.5f, 1f));
        var text = Ui.Text(back.Transform, "NoticeText", Caption, 48, palette.Text);
        text.RaycastTarget = false;
        text.ShrinkToFit = true;
        text.EnsureRectTransform().Stretch(20, 10, 20, 10);
        var notice = c.SceneObject.AddComponent<SaveNotice>();
        notice.canvas = c;
        return notice;
    }
}
