/*
 * Drives the end-of-level upgrade screen from two signals: level end shows it and redraws its
 * panels, level creation hides it. Start hides it as well, so it stays out of sight until the
 * first level has ended.
 */
namespace Mintline.Game;

/// <summary>Shown when a level has ended, until the next one is created.</summary>
public sealed class EndUpgradeCanvas : BaseCanvas
{
    protected override bool TryRegister(bool register)
    {
        GameSignals.CallLevelEnd.Register(register, ListenLevelEnd, "Client", 0);
        GameSignals.CallLevelCreating.Register(register, ListenLevelCreating, "Client", 0);
        return base.TryRegister(register);
    }

    protected override void Start()
    {
        Show(false);
    }

    public Task ListenLevelEnd(object? arg)
    {
        Show(true);
        IUpgradePanel.RefreshAll(this);
        return Task.CompletedTask;
    }

    public Task ListenLevelCreating(object? arg)
    {
        Show(false);
        return Task.CompletedTask;
    }
}
