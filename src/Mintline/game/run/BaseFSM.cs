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
