namespace Mintline.Game;

public sealed class FinishUpgradePanel : BaseUpgradePanel<float>
{
    protected override string CueWords => "cash";
}
