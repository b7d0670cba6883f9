/*
 * Announces the Plinko phase through PlayerEvents on entry; exit needs no cleanup.
 */
using Mintline.Engine;

namespace Mintline.Game;

public sealed class PlayerPlinkoState : BaseState
{
    [Authored] public PlayerEvents? playerEvents;

    public override void Enter() => playerEvents?.EnterPlinkoState.Invoke();

    public override void Exit()
    {
    }
}
