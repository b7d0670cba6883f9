namespace Mintline.Game;

public sealed class PlinkoUpgradePanel : BaseUpgradePanel<PlinkoUpgradeData>
{
    protected override string CueWords => "pots";
}
