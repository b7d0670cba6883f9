using Velmotility;

namespace Mintline.Game;

/// <summary>A state machine: changing to the current state does nothing; otherwise the old state exits, then the new one enters.</summary>
public abstract class BaseFSM : BaseM
{
    private BaseState? _currentState;

    public BaseState? CurrentState => _currentState;

    /// <summary>Adds a state of this machine to the machine's object, as a template builder does.</summary>
    public T AddState<T>() where T : BaseState, new()
    {
        var state = SceneObject.AddComponent<T>();
        state.baseFSM = this;
        return state;
    }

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
