/*
 * Publishes the saved level's pot data to GameData at level creation, and the next level's on
 * purchase.
 */
namespace Mintline.Game;

public sealed class PlinkoUpgrade : BaseUpgrade<PlinkoUpgradeData>
{
    public override Task ListenLevelCreating(object? arg)
    {
        GameData.PlinkoUpgradeData = Value(CurrentLevel);
        return Task.CompletedTask;
    }

    public override void UpgradeButtonPressed()
    {
        // Written before the base call raises CurrentLevel, hence the + 1.
        GameData.PlinkoUpgradeData = Value(CurrentLevel + 1);
        base.UpgradeButtonPressed();
    }
}
