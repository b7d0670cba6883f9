namespace Mintline.Engine;

/// <summary>A part of a scene object. Every scene object has a <see cref="Transform"/> as its first component.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name}: not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _sceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    /// <summary>True once the creation callback has run (the object was first active in the hierarchy).</summary>
    internal bool Awoken;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal void CallOnCloned(Component source) => OnCloned(source);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>Called on the component of a clone right after its authored fields were copied and remapped.</summary>
    protected virtual void OnCloned(Component source)
    {
    }
}
