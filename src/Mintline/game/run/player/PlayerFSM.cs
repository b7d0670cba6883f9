/*
 * Chooses the player's state from signals and events. Start enters idle, the play signal enters
 * move, a Plinko interaction enters the Plinko state and its completion returns to move, and the
 * piggy bank enters finish.
 */
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The player's machine: idle until the first touch, then move, Plinko and finish.</summary>
public sealed class PlayerFSM : BaseFSM
{
    [Authored] public PlayerIdleState? idleState;
    [Authored] public PlayerMoveState? moveState;
    [Authored] public PlayerPlinkoState? plinkoState;
    [Authored] public PlayerFinishState? finishState;

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallPlay.Register(register, ListenPlay, "Client", 0);
        return base.TryRegister(register);
    }

    protected override void Start() => ChangeState(idleState);

    public Task ListenPlay(object? arg)
    {
        ChangeState(moveState);
        return Task.CompletedTask;
    }

    public void PlinkoInteractionAction(Plinko plinko) => ChangeState(plinkoState);

    /// <summary>
    /// The argument is unused; it matches the signature of EngineEvent&lt;Plinko&gt;.
    /// </summary>
    public void PlinkoCompletedAction(Plinko plinko) => ChangeState(moveState);

    public void PiggyBankInteractionAction() => ChangeState(finishState);
}
