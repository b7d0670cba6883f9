/*
 * Fixes the panel's value type to PlinkoUpgradeData, so UpgradeScene can add it as a component.
 */
namespace Mintline.Game;

public sealed class PlinkoUpgradePanel : BaseUpgradePanel<PlinkoUpgradeData>
{
}
