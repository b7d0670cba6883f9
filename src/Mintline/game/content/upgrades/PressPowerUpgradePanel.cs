namespace Mintline.Game;

public sealed class PressPowerUpgradePanel : BaseUpgradePanel<PressPowerData>
{
    protected override string CueWords => "power";
}
