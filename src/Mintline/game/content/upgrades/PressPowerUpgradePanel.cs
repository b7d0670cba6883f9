/*
 * Fixes the panel's value type to PressPowerData, so UpgradeScene can add it as a component.
 */
namespace Mintline.Game;

public sealed class PressPowerUpgradePanel : BaseUpgradePanel<PressPowerData>
{
}
