/*
 * Publishes the finish factor of the saved level to GameData at level creation, and that of the
 * next level on purchase.
 */
namespace Mintline.Game;

public sealed class FinishUpgrade : BaseUpgrade<float>
{
    public override Task ListenLevelCreating(object? arg)
    {
        GameData.FinishFactor = Value(CurrentLevel);
        return Task.CompletedTask;
    }

    public override void UpgradeButtonPressed()
    {
        // The base call raises CurrentLevel only afterwards, hence the + 1.
        GameData.FinishFactor = Value(CurrentLevel + 1);
        base.UpgradeButtonPressed();
    }
}
