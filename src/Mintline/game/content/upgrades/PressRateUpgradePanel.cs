namespace Mintline.Game;

public sealed class PressRateUpgradePanel : BaseUpgradePanel<float>
{
    protected override string CueWords => "rate";
}
