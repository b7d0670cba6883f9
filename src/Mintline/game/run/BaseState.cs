using Mintline.Engine;
using Velmotility;

namespace Mintline.Game;

/// <summary>A state of a machine; the machine is set in the template.</summary>
public abstract class BaseState : BaseM
{
    [Authored] public BaseFSM? baseFSM;

    public abstract void Enter();

    public abstract void Exit();
}
