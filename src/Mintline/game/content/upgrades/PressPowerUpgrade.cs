using Velmora;

namespace Mintline.Game;

public sealed class PressPowerUpgrade : BaseUpgrade<PressPowerData>
{
    protected override bool TryRegister(bool register)
    {
        GameSignals.CallPressPowerWallInteraction.Register(register, ListenPressPowerWallInteraction, "Client", 0);
        return base.TryRegister(register);
    }

    protected override void Apply(int level)
    {
        GameData.PressPowerData = Value(level);
        GameData.NextPressPowerData = Value(level + 1);
    }

    // A wall gives one step for the current level only: level and save are untouched.
    public Task ListenPressPowerWallInteraction(object? arg)
    {
        Apply(CurrentLevel + 1);
        return Task.CompletedTask;
    }

    protected override void Upgraded() => GameSignals.CallPressPowerUpgraded.Invoke(null).Skip();
}
