/*
 * Fixes the panel's value type to float, so UpgradeScene can add it as a component.
 */
namespace Mintline.Game;

public sealed class FinishUpgradePanel : BaseUpgradePanel<float>
{
}
