using Mintline.Engine;

namespace Mintline.Game;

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
