using Mintline.Engine;

namespace Velmotility;

/// <summary>
/// Base of every manager component. It registers (adds its signal listeners and subscriptions in
/// <see cref="TryRegister"/>) when the component is created and unregisters when it is destroyed;
/// enabling and disabling do not touch it, so a disabled manager keeps its listeners.
/// Overrides of <see cref="Awake"/> and <see cref="OnDestroy"/> must call the base.
/// </summary>
public abstract class BaseM : Behaviour
{
    [Authored] public bool canDebug;
    [Authored] public string viewId = Velmora.ViewCore.ConstClient;
    private bool isRegistered;

    public bool IsRegistered
    {
        get => isRegistered;
        set
        {
            if (value == isRegistered) return;
            // A failing TryRegister propagates and leaves the state as it was.
            isRegistered = TryRegister(value);
            if (canDebug) Log.Info(string.Format("{0}:isRegistered:{1}", SceneObject.Name, isRegistered), this);
        }
    }

    /// <summary>Adds (true) or removes (false) the manager's listeners; returns the state reached.</summary>
    protected virtual bool TryRegister(bool register) => register;

    protected override void Awake() => IsRegistered = true;

    protected override void OnDestroy() => IsRegistered = false;
}
