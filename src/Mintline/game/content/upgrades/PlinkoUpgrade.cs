/*
 * Hands the applied level's data object, factor and box together, to GameData.PlinkoUpgradeData.
 */
namespace Mintline.Game;

public sealed class PlinkoUpgrade : BaseUpgrade<PlinkoUpgradeData>
{
    protected override void Apply(int level) => GameData.PlinkoUpgradeData = Value(level);
}
