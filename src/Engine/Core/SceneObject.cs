/*
 * Keeps a scene node's name, active flags and component list, and answers component lookups on the
 * node, its descendants and its ancestors. Registered nodes join a live parent or World's roots as
 * they are constructed. SetActive, OnParentChanged and AddComponentInstance work out whether
 * activity changes and hand over to World, which runs the callbacks and writes the result back
 * through SetActiveInHierarchyFlag. _activeSelf is thus the node's own setting, while
 * _activeInHierarchy is a stored result that has to be kept in step with the parents.
 */
using System.Reflection;

namespace Mintline.Engine;

/// <summary>
/// A node of the scene: a name, an own active flag, a transform with ordered children, and components.
/// A new scene object is a root of the current scene and active.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private string _name;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of the own flag and the parent's state, so a read needs no walk up the tree.
    /// World raises it for a whole subtree before the Awake calls and lowers it after the OnDisable
    /// calls.
    /// </summary>
    private bool _activeInHierarchy;
    internal readonly List<Component> ComponentList = new();

    public SceneObject(string name = "SceneObject") : this(name, null, true)
    {
    }

    public SceneObject(string name, Transform? parent) : this(name, parent, true)
    {
    }

    /// <summary>
    /// With register false the node joins neither the parent nor the roots and stays inactive, so
    /// components added to it run no callbacks before it is activated.
    /// </summary>
    internal SceneObject(string name, Transform? parent, bool register)
    {
        _name = name;
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        // Marked as awoken from the start, so AwakeAndEnable does nothing for the transform.
        Transform.Awoken = true;
        if (!register) return;
        // A plain reference test, so that a destroyed parent reaches the throw; the overloaded
        // operator would take it for no parent and make this object a root.
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"SceneObject: {name}: parent is destroyed");
            Transform.AttachInitial(parent);
        }
        else World.AddRoot(this);
        _activeInHierarchy = parent is null || parent.SceneObject.ActiveInHierarchy;
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public Transform Transform { get; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>Physics and ray-cast layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>True for objects that survive scene loads.</summary>
    public bool IsPersistent { get; internal set; }

    public IReadOnlyList<Component> Components => ComponentList;

    public void SetActive(bool value)
    {
        if (IsDestroyed) throw new InvalidOperationException($"SceneObject: {Name}: is destroyed");
        if (_activeSelf == value) return;
        _activeSelf = value;
        // Under an inactive parent only the own flag changes and no callback runs. The flag takes
        // effect when the parent is activated, because CollectSelfActive then reads it.
        bool parentActive = Transform.Parent is null || Transform.Parent.SceneObject._activeInHierarchy;
        bool now = value && parentActive;
        if (now == _activeInHierarchy) return;
        if (now) World.ActivateHierarchy(this);
        else World.DeactivateHierarchy(this);
    }

    /// <summary>
    /// Runs no callbacks and leaves _activeInHierarchy as it is, so the caller has to bring the two
    /// in step.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    internal bool ComputeActiveInHierarchy()
        => _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject._activeInHierarchy);

    /// <summary>
    /// wasActive is the state under the old parent. Moving an active object below an inactive one
    /// disables its subtree, the reverse activates it, and a move between equal states runs no
    /// callbacks.
    /// </summary>
    internal void OnParentChanged(bool wasActive)
    {
        bool now = ComputeActiveInHierarchy();
        if (now == wasActive) return;
        if (now) World.ActivateHierarchy(this);
        else World.DeactivateHierarchy(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already made the one that the Transform
        // property returns.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"SceneObject: {Name}: cannot add a component of type {type.Name}");
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name));
        AddComponentInstance(c);
        return c;
    }

    internal void AddComponentInstance(Component c, bool runCallbacks = true)
    {
        if (IsDestroyed) throw new InvalidOperationException($"SceneObject: {Name}: is destroyed");
        // Attached and listed before the callbacks, so that Awake can already reach its owner and
        // find itself among the components. On an inactive object Awake waits for
        // ActivateHierarchy.
        c.Attach(this);
        ComponentList.Add(c);
        if (runCallbacks && ActiveInHierarchy) World.AwakeAndEnable(c);
    }

    internal void RemoveComponentInstance(Component c) => ComponentList.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Appends without clearing, which lets GetComponentsInChildren gather a whole subtree in
        // one list.
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>The first component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object closes off its whole subtree, since its descendants cannot be active
        // either.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> list, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            o.GetComponents(list);
            foreach (var child in o.Transform.ChildList) Collect(child.SceneObject, list, inactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // Skips this level but keeps climbing: an inactive child can still have an active
            // parent.
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Calls the method of that name on every behaviour of this object that has one (no parameter, or one
    /// parameter that accepts <paramref name="argument"/>). Used for animation events.
    /// Returns the number of receivers called.
    /// </summary>
    public int SendMessage(string method, object? argument = null)
    {
        int called = 0;
        // An index loop that rereads Count, because a receiver may add or remove components, which
        // would make a foreach throw.
        for (int i = 0; i < ComponentList.Count; i++)
        {
            if (ComponentList[i] is not Behaviour b || b.IsDestroyed || !b.Enabled) continue;
            var target = EventInvoker.FindReceiver(b.GetType(), method);
            if (target is null) continue;
            // Counted before the call, so a receiver that throws is included; its exception is
            // logged and the next behaviour still gets the message.
            called++;
            try
            {
                var ps = target.GetParameters();
                target.Invoke(b, ps.Length == 0 ? null : new[] { argument });
            }
            catch (TargetInvocationException e)
            {
                Log.Error($"SceneObject:SendMessage:{Name}.{method}", e.InnerException ?? e, this);
            }
        }
        return called;
    }

    public override string ToString() => Name;
}
