namespace Mintline.Engine;

/// <summary>A receiver bound in a template: a component (or object) and the name of its method.</summary>
[Serializable]
public sealed class PersistentCall
{
    public EngineObject? Target;
    public string Method = "";

    public PersistentCall()
    {
    }

    public PersistentCall(EngineObject target, string method)
    {
        Target = target;
        Method = method;
    }
}
