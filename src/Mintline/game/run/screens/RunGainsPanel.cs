using System.Globalization;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// What the run is gathering before it is money: the coins on the treadmill and on the board, and what they pay from
/// the board's lowest pot to its highest. It only looks; the money counter still shows the money alone.
/// </summary>
public sealed class RunGainsPanel : Behaviour
{
    /// <summary>Seconds between two counts: often enough to follow the press, rarely enough to cost nothing.</summary>
    public const float RefreshSeconds = 0.25f;

    [Authored] public Text? gainsText;

    /// <summary>The element shown only while coins are on their way.</summary>
    [Authored] public SceneObject? panel;

    private float _nextRefresh;

    public int Coins { get; private set; }

    /// <summary>The least the coins on their way pay: their values at the lowest pot of the board.</summary>
    public float AtLeast { get; private set; }

    /// <summary>The most they pay: all of them in the highest pot.</summary>
    public float AtMost { get; private set; }

    protected override void OnEnable()
    {
        _nextRefresh = 0f;
        Refresh();
    }

    protected override void LateUpdate()
    {
        if (Time.UnscaledTime < _nextRefresh) return;
        _nextRefresh = Time.UnscaledTime + RefreshSeconds;
        Refresh();
    }

    public void Refresh()
    {
        int coins = 0;
        float value = 0f;
        foreach (var fsm in CoinFSM.Live)
        {
            if (fsm.CurrentState is not (CoinTreadmillState or CoinPlinkoState)) continue;
            var coin = fsm.GetComponent<Coin>();
            if (coin == null) continue;
            coins++;
            value += coin.CoinDataSO.Value;
        }
        float lowest = float.PositiveInfinity, highest = 0f;
        foreach (var pot in CoinPot.Live)
        {
            float f = pot.GetValueFactor();
            lowest = MathF.Min(lowest, f);
            highest = MathF.Max(highest, f);
        }
        if (float.IsPositiveInfinity(lowest)) lowest = highest = 1f;
        Coins = coins;
        AtLeast = value * lowest;
        AtMost = value * highest;
        if (panel != null && panel.ActiveSelf != coins > 0) panel.SetActive(coins > 0);
        if (gainsText != null && coins > 0) gainsText.Content = GainsText(coins, AtLeast, AtMost);
    }

    /// <summary>"12 coins → 6–40": the count and the money they pay from the lowest pot to the highest (whole units, cut down).</summary>
    public static string GainsText(int coins, float atLeast, float atMost)
        => (int)atMost > (int)atLeast
            ? string.Format(CultureInfo.InvariantCulture, "<sprite name=\"{0}\">{1} → {2}{3}–{4}", GameSprites.Coin, coins, GameData.MoneyString, (int)atLeast, (int)atMost)
            : string.Format(CultureInfo.InvariantCulture, "<sprite name=\"{0}\">{1} → {2}{3}", GameSprites.Coin, coins, GameData.MoneyString, (int)atLeast);
}
