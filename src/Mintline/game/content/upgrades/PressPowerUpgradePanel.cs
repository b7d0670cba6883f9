using System.Globalization;
namespace Mintline.Game;

public sealed class PressPowerUpgradePanel : BaseUpgradePanel<PressPowerData>
{
    // The coin the press makes and its worth; two or three heads say so.
    public override string Effect(PressPowerData value)
    {
        var coin = $"<sprite name=\"{value.CoinDataSO.CoinSprite}\">{value.CoinDataSO.Value.ToString(CultureInfo.InvariantCulture)}";
        return value.PressDataSO.PressCount > 1 ? coin + "×" + value.PressDataSO.PressCount.ToString(CultureInfo.InvariantCulture) : coin;
    }

    protected override string CueWords => "power";
}
