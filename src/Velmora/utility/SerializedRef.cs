using Mintline.Engine;

namespace Velmotility;

/// <summary>A stored reference to an engine object that must implement T; <see cref="Value"/> is that object seen as T.</summary>
[Serializable]
public class SerializedRef<T> : ISerializationCallbackReceiver, ICloneCallback where T : class
{
    public EngineObject? target;

    [NonSerialized] private T? targetType;

    public SerializedRef()
    {
    }

    /// <summary>For builder code: stores the object as loading would.</summary>
    public SerializedRef(EngineObject? target) => Target = target;

    public T? Value() => targetType;

    private EngineObject? Target
    {
        get => target;
        set
        {
            target = value;
            targetType = value as T;
            if (targetType is null) Log.Warning("This Object Does Not Implement:" + typeof(T).Name, value);
        }
    }

    public void OnBeforeSerialize() => Target = target;

    public void OnAfterDeserialize() => Target = target;

    // A clone points at the cloned object; its typed view must follow.
    void ICloneCallback.OnCloned(IReadOnlyDictionary<object, object> sourceToClone) => Target = target;
}
