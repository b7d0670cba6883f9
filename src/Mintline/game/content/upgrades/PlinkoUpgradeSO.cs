/*
 * Fixes the upgrade table's value type to PlinkoUpgradeData, one entry per level.
 */
namespace Mintline.Game;

public sealed class PlinkoUpgradeSO : UpgradeSO<PlinkoUpgradeData>
{
}
