/*
 * Fixes the upgrade table's value type to float for the finish factors.
 */
namespace Mintline.Game;

public sealed class FinishUpgradeSO : UpgradeSO<float>
{
}
