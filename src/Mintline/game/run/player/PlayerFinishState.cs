/*
 * Announces the finish through PlayerEvents on entry and has nothing to undo on exit.
 */
using Mintline.Engine;

namespace Mintline.Game;

public sealed class PlayerFinishState : BaseState
{
    [Authored] public PlayerEvents? playerEvents;

    public override void Enter() => playerEvents?.EnterFinishState.Invoke();

    public override void Exit()
    {
    }
}
