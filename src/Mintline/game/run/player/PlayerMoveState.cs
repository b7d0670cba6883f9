using Mintline.Engine;
using Velmora;
using Velmotility;

namespace Mintline.Game;

/// <summary>The player's event hub; receivers are bound in the player template.</summary>
public sealed class PlayerEvents : Behaviour
{
    [Authored] public EngineEvent EnterMoveState = new();
    [Authored] public EngineEvent<Plinko> PlinkoInteractionEvent = new();
    [Authored] public EngineEvent EnterPlinkoState = new();
    [Authored] public EngineEvent<Plinko> PlinkoCompletedEvent = new();
    [Authored] public EngineEvent PiggyBankInteractionEvent = new();
    [Authored] public EngineEvent EnterFinishState = new();
}

/// <summary>The player's root: passes its contacts to what it touches.</summary>
public sealed class Player : Behaviour
{
    [Authored] public PlayerEvents? playerEvents;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        other.GetComponent<IPlayerInteractable>()?.PlayerInteraction(this);
    }

    public void PlinkoInteraction(Plinko plinko) => playerEvents?.PlinkoInteractionEvent.Invoke(plinko);

    public void PlinkoCompletedAction(Plinko plinko) => playerEvents?.PlinkoCompletedEvent.Invoke(plinko);

    public void PiggyBankInteraction() => playerEvents?.PiggyBankInteractionEvent.Invoke();
}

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

    public void PlinkoCompletedAction(Plinko plinko) => ChangeState(moveState);

    public void PiggyBankInteractionAction() => ChangeState(finishState);
}

/// <summary>Running: drags steer and the movement steps every frame.</summary>
public sealed class PlayerMoveState : BaseState
{
    [Authored] public PlayerMovement? playerMovement;
    [Authored] public PlayerEvents? playerEvents;

    // The per-frame step is off until the state is entered.
    private bool _stepping;

    public bool IsStepping => _stepping;

    public override void Enter()
    {
        GameSignals.CallOnDrag.Register(true, ListenOnDrag, "Client", 0);
        _stepping = true;
        playerEvents?.EnterMoveState.Invoke();
    }

    public override void Exit()
    {
        GameSignals.CallOnDrag.Register(false, ListenOnDrag, "Client", 0);
        _stepping = false;
    }

    protected override void OnDestroy()
    {
        // The drag listener lives outside TryRegister, so it is removed here if the level goes while running.
        GameSignals.CallOnDrag.Register(false, ListenOnDrag, "Client", 0);
        base.OnDestroy();
    }

    public Task ListenOnDrag(PointerEventData e)
    {
        playerMovement?.OnDrag(e.Delta.X);
        return Task.CompletedTask;
    }

    protected override void Update()
    {
        if (_stepping) playerMovement?.SetPosition();
    }
}

public sealed class PlayerPlinkoState : BaseState
{
    [Authored] public PlayerEvents? playerEvents;

    public override void Enter() => playerEvents?.EnterPlinkoState.Invoke();

    public override void Exit()
    {
    }
}

public sealed class PlayerFinishState : BaseState
{
    [Authored] public PlayerEvents? playerEvents;

    public override void Enter() => playerEvents?.EnterFinishState.Invoke();

    public override void Exit()
    {
    }
}

/// <summary>Before the first touch: the model bobs up and down.</summary>
public sealed class PlayerIdleState : BaseState
{
    [Authored] public Transform? modelParent;

    public override void Enter()
    {
        if (modelParent == null) return;
        modelParent.TweenLocalMoveY(-0.25f, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    public override void Exit()
    {
        if (modelParent == null) return;
        modelParent.KillTweens(complete: false);
        modelParent.LocalPosition = System.Numerics.Vector3.Zero;
    }
}
