/*
 * Shows the canvas once a level has been created and hides it when the level ends. It does not
 * listen for the play signal, so the first touch leaves the screen up.
 */
namespace Mintline.Game;

/// <summary>The screen of a level waiting to start and being played.</summary>
public sealed class HomeCanvas : BaseCanvas
{
    protected override bool TryRegister(bool register)
    {
        GameSignals.CallLevelCreated.Register(register, ListenLevelCreated, "Client", 0);
        GameSignals.CallLevelEnd.Register(register, ListenLevelEnd, "Client", 0);
        return base.TryRegister(register);
    }

    public Task ListenLevelCreated(object? arg)
    {
        Show(true);
        return Task.CompletedTask;
    }

    public Task ListenLevelEnd(object? arg)
    {
        Show(false);
        return Task.CompletedTask;
    }
}
