/*
 * Fixes the upgrade table's value type to PressPowerData, one entry per level.
 */
namespace Mintline.Game;

public sealed class PressPowerUpgradeSO : UpgradeSO<PressPowerData>
{
}
