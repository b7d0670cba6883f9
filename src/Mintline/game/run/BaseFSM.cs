using Mintline.Engine;
using Velmotility;

namespace Mintline.Game;

/// <summary>A state machine: changing to the current state does nothing; otherwise the old state exits, then the new one enters.</summary>
public abstract class BaseFSM : BaseM
{
    private BaseState? _currentState;

    public BaseState? CurrentState => _currentState;

    public void ChangeState(BaseState? newBaseState)
    {
        if (ReferenceEquals(newBaseState, _currentState)) return;
        ChangeStateRoutine(newBaseState);
    }

    public void ChangeStateRoutine(BaseState? newBaseState)
    {
        _currentState?.Exit();
        _currentState = newBaseState;
        _currentState?.Enter();
    }
}

/// <summary>A state of a machine; the machine is set in the template.</summary>
public abstract class BaseState : BaseM
{
    [Authored] public BaseFSM? baseFSM;

    public abstract void Enter();

    public abstract void Exit();
}

/// <summary>Called by the player when it enters a trigger volume whose object carries it.</summary>
public interface IPlayerInteractable
{
    void PlayerInteraction(Player player);
}

/// <summary>Called by a coin when it enters a trigger volume whose object carries it.</summary>
public interface ICoinInteractable
{
    void CoinInteraction(Coin coin);
}

/// <summary>Found by a coin's ray cast: where the coin flies, and what happens when it lands.</summary>
public interface ICoinRaycastTarget
{
    Transform GetCoinTarget();

    void CoinReachedToTarget(Coin coin);
}
