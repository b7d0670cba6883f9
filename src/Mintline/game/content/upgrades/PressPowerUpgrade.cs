/*
 * Keeps the current and the next press-power data in GameData as a pair. Level creation sets the
 * pair from the saved level; a wall or a purchase moves it one step on, and only the purchase
 * raises the saved level.
 */
using Velmora;

namespace Mintline.Game;

public sealed class PressPowerUpgrade : BaseUpgrade<PressPowerData>
{
    protected override bool TryRegister(bool register)
    {
        GameSignals.CallPressPowerWallInteraction.Register(register, ListenPressPowerWallInteraction, "Client", 0);
        return base.TryRegister(register);
    }

    public override Task ListenLevelCreating(object? arg)
    {
        GameData.PressPowerData = Value(CurrentLevel);
        GameData.NextPressPowerData = Value(CurrentLevel + 1);
        return Task.CompletedTask;
    }

    // A wall gives one step for the current level only: level and save are untouched.
    public Task ListenPressPowerWallInteraction(object? arg)
    {
        GameData.PressPowerData = Value(CurrentLevel + 1);
        // The table clamps the index, so near the top both entries can be the same: with 5 levels,
        // level 3 gives entry 4 twice.
        GameData.NextPressPowerData = Value(CurrentLevel + 2);
        return Task.CompletedTask;
    }

    public override void UpgradeButtonPressed()
    {
        GameData.PressPowerData = Value(CurrentLevel + 1);
        GameData.NextPressPowerData = Value(CurrentLevel + 2);
        // Sent after both writes, so listeners read the new data, but before the base call, so
        // CurrentLevel is still the old level.
        GameSignals.CallPressPowerUpgraded.Invoke(null).Skip();
        base.UpgradeButtonPressed();
    }
}
