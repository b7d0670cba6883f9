/*
 * Shows the start screen at level creation and hides it on play. The panels are redrawn on each
 * showing, so that levels bought on the end screen appear here too.
 */
namespace Mintline.Game;

/// <summary>Shown while a level waits for its first touch.</summary>
public sealed class StartUpgradeCanvas : BaseCanvas
{
    protected override bool TryRegister(bool register)
    {
        GameSignals.CallLevelCreating.Register(register, ListenLevelCreating, "Client", 0);
        GameSignals.CallPlay.Register(register, ListenPlay, "Client", 0);
        return base.TryRegister(register);
    }

    public Task ListenLevelCreating(object? arg)
    {
        Show(true);
        IUpgradePanel.RefreshAll(this);
        return Task.CompletedTask;
    }

    public Task ListenPlay(object? arg)
    {
        Show(false);
        return Task.CompletedTask;
    }
}
