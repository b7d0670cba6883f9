using Velmora;

namespace Mintline.Game;

/// <summary>Grows with every coin; passed, it shifts the press rate by its value over its divisor.</summary>
public sealed class PressRateWall : BaseWall
{
    public override void PlayerInteractionAction(Player player)
    {
        if (wallValue == null) return;
        GameSignals.CallPressRateWallInteraction.Invoke(wallValue.Value / wallValue.DividingValue).Skip();
        // The number the wall showed, with what it changes.
        int shown = (int)wallValue.Value;
        FeedbackEffects.Raise(Cue.WallPassed, player.Transform.Position, shown, wallValue.Value > 0f, "rate " + (shown > 0 ? "+" : "") + shown.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public override void CoinInteractionAction(Coin coin)
    {
        if (wallValue != null) wallValue.Value += coin.CoinDataSO.Value;
    }
}
