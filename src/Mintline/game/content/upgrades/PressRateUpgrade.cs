/*
 * Sets the player's press rate from the saved level at level creation. A purchase writes the next
 * level's rate, signals it, and only then spends the money and raises the level.
 */
using Velmora;

namespace Mintline.Game;

public sealed class PressRateUpgrade : BaseUpgrade<float>
{
    public override Task ListenLevelCreating(object? arg)
    {
        PlayerAbilities.PressRate = Value(CurrentLevel);
        return Task.CompletedTask;
    }

    public override void UpgradeButtonPressed()
    {
        PlayerAbilities.PressRate = Value(CurrentLevel + 1);
        GameSignals.CallPressRateUpgraded.Invoke(null).Skip();
        base.UpgradeButtonPressed();
    }
}
