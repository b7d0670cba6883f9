using Mintline.Engine;

namespace Velmotility;

/// <summary>Keeps one hidden clone of a template object.</summary>
[Serializable]
public sealed class ObjectInstance<T> where T : EngineObject
{
    public T? original;
    public T? instance;

    /// <summary>Replaces the live object with a new hidden clone of the template (nothing without a template).</summary>
    public void SetInstance()
    {
        if (original == null) return;
        // After SetOriginal the live object is the template itself, which must survive.
        if (instance != null && !ReferenceEquals(instance, original)) EngineObject.DestroyImmediate(instance);
        var clone = EngineObject.Instantiate(original);
        // Shows in no hierarchy and is never saved.
        clone.IsHidden = true;
        if (clone is Component c) c.SceneObject.IsHidden = true;
        instance = clone;
    }

    /// <summary>Uses the template itself as the live object.</summary>
    public void SetOriginal() => instance = original;
}
