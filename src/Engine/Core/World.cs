/*
 * Holds the live scene and drives its behaviours through Awake, OnEnable, Start, the per-frame
 * callbacks, OnDisable and OnDestroy. SceneObject and Transform report changes of activity and
 * roots; NotifyEnable then enters a behaviour in the slot lists its hooks call for, and
 * NotifyDisable takes it out. RunStarts has to come before the update passes, as Run skips a
 * behaviour that has not started. Destroy queues an object for FlushDestroyed, which hands it to
 * DestroyImmediate. Callbacks may change the scene in the middle of a pass, so the loops that call
 * them use snapshots or slot lists and recheck state.
 */
namespace Mintline.Engine;

/// <summary>
/// The live scene: root objects, the lists of behaviours that take per-frame callbacks, deferred
/// destruction and scene loading. Main thread only.
/// </summary>
public static class World
{
    private static readonly List<SceneObject> Roots = new();
    /// <summary>
    /// Holds behaviours whose Start is still due. The lambda returns a reference to the slot field
    /// inside the behaviour, so the four lists share one class and each keeps its own index.
    /// </summary>
    private static readonly SlotList StartList = new(b => ref b.StartSlot);
    private static readonly SlotList UpdateList = new(b => ref b.UpdateSlot);
    private static readonly SlotList LateList = new(b => ref b.LateSlot);
    private static readonly SlotList FixedList = new(b => ref b.FixedSlot);
    private static readonly List<EngineObject> PendingDestroy = new();
    /// <summary>
    /// due is an absolute time on the Time.TimeSinceStart clock, not a remaining delay.
    /// </summary>
    private static readonly List<(EngineObject obj, float due)> DelayedDestroy = new();
    private static readonly Dictionary<string, Action> SceneBuilders = new();

    public static string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene has been loaded and built, with its name.</summary>
    public static event Action<string>? SceneLoaded;

    public static IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>Number of behaviours that take an update callback (for diagnostics and benchmarks).</summary>
    public static int UpdatingCount => UpdateList.LiveCount;

    internal static void AddRoot(SceneObject o) => Roots.Add(o);

    internal static void RemoveRoot(SceneObject o) => Roots.Remove(o);

    internal static int RootIndexOf(SceneObject o) => Roots.IndexOf(o);

    internal static void MoveRoot(SceneObject o, int index)
    {
        Roots.Remove(o);
        // The removal has already shortened the list, so the upper bound of the clamp is the last
        // place.
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), o);
    }

    // ---------------------------------------------------------------- activation

    internal static void ActivateHierarchy(SceneObject root)
    {
        if (!root.ComputeActiveInHierarchy()) return;
        var order = new List<SceneObject>();
        CollectSelfActive(root, order);
        // All flags go up before any Awake runs, so a callback sees the whole activated subtree as
        // active, whatever the order of its objects.
        foreach (var o in order) o.SetActiveInHierarchyFlag(true);
        foreach (var o in order)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            // A snapshot, because Awake may add components. AddComponentInstance wakes those
            // itself, as the object already counts as active.
            var comps = o.ComponentList.ToArray();
            foreach (var c in comps)
            {
                // Checked before each component, since the previous callback may have destroyed or
                // deactivated this object.
                if (o.IsDestroyed || !o.ActiveInHierarchy) break;
                if (!c.IsDestroyed) AwakeAndEnable(c);
            }
        }
    }

    private static void CollectSelfActive(SceneObject o, List<SceneObject> order)
    {
        order.Add(o);
        // A child that is switched off itself is left out together with its subtree, whatever the
        // flags below it say.
        foreach (var child in o.Transform.ChildList)
            if (child.SceneObject.ActiveSelf) CollectSelfActive(child.SceneObject, order);
    }

    internal static void DeactivateHierarchy(SceneObject root)
    {
        var order = new List<SceneObject>();
        CollectActive(root, order);
        // OnDisable runs while the flags are still up, so callbacks see ActiveInHierarchy as true;
        // the flags fall together once the callbacks are done.
        foreach (var o in order)
        {
            foreach (var c in o.ComponentList.ToArray())
                if (c is Behaviour b && b.EnabledNotified && !b.IsDestroyed) NotifyDisable(b);
        }
        foreach (var o in order) o.SetActiveInHierarchyFlag(false);
    }

    private static void CollectActive(SceneObject o, List<SceneObject> order)
    {
        if (!o.ActiveInHierarchy) return;
        order.Add(o);
        foreach (var child in o.Transform.ChildList) CollectActive(child.SceneObject, order);
    }

    internal static void AwakeAndEnable(Component c)
    {
        // Awake runs once in a behaviour's life, even if it is disabled. The flag is set before
        // the call, so a nested activation from inside Awake does not run it again.
        if (!c.Awoken)
        {
            c.Awoken = true;
            if (c is Behaviour awaking) Invoke(awaking, static b => b.CallAwake(), "Awake");
        }
        // Evaluated after Awake, which may have destroyed, disabled or already enabled the
        // behaviour.
        if (c is Behaviour b && !b.IsDestroyed && b.Enabled && !b.EnabledNotified && b.SceneObject.ActiveInHierarchy)
            NotifyEnable(b);
    }

    internal static void NotifyEnable(Behaviour b)
    {
        if (b.EnabledNotified) return;
        b.EnabledNotified = true;
        // Without a Start hook the behaviour counts as started at once; otherwise Run would go on
        // skipping it. With one, it waits in StartList for RunStarts.
        if (!b.Started && b.Hooks.Start) StartList.Add(b);
        else if (!b.Started) b.Started = true;
        if (b.Hooks.Update) UpdateList.Add(b);
        if (b.Hooks.LateUpdate) LateList.Add(b);
        if (b.Hooks.FixedUpdate) FixedList.Add(b);
        // Called after the list entries are made, so that an OnEnable which disables its own
        // behaviour has them removed again by NotifyDisable.
        Invoke(b, static x => x.CallOnEnable(), "OnEnable");
    }

    internal static void NotifyDisable(Behaviour b)
    {
        if (!b.EnabledNotified) return;
        b.EnabledNotified = false;
        // A behaviour disabled before its Start leaves the queue with Started still false, so the
        // next NotifyEnable queues it again.
        StartList.Remove(b);
        UpdateList.Remove(b);
        LateList.Remove(b);
        FixedList.Remove(b);
        Invoke(b, static x => x.CallOnDisable(), "OnDisable");
    }

    private static void Invoke(Behaviour b, Action<Behaviour> call, string what)
    {
        // An exception is logged and goes no further, so one failing behaviour does not keep the
        // others from their callbacks.
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Error($"{b.GetType().Name}:{what}:{SafeName(b)}", e, b);
        }
    }

    private static string SafeName(Component c) => c.IsDestroyed ? "(destroyed)" : c.Name;

    // ---------------------------------------------------------------- frame callbacks

    internal static void RunStarts()
    {
        // Starts requested during this pass (new behaviours enabled by a Start) run in the same pass.
        StartList.BeginIteration();
        // Count is read anew on each step: if A in [A, B] enables C in its Start, C lands at index
        // 2 and is reached in this loop.
        for (int i = 0; i < StartList.Count; i++)
        {
            var b = StartList[i];
            if (b is null || b.Started) continue;
            // Removed and marked before the call, so a Start that throws is not repeated, and one
            // that disables and re-enables its behaviour does not queue it twice.
            StartList.Remove(b);
            b.Started = true;
            Invoke(b, static x => x.CallStart(), "Start");
        }
        StartList.EndIteration();
    }

    internal static void RunUpdates() => Run(UpdateList, static b => b.CallUpdate(), "Update");

    internal static void RunLateUpdates() => Run(LateList, static b => b.CallLateUpdate(), "LateUpdate");

    internal static void RunFixedUpdates() => Run(FixedList, static b => b.CallFixedUpdate(), "FixedUpdate");

    private static void Run(SlotList list, Action<Behaviour> call, string what)
    {
        list.BeginIteration();
        int n = list.Count; // behaviours added during the pass wait for the next one
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            // Null is the hole of a behaviour removed during this pass. One enabled after
            // RunStarts is skipped until its Start has run, so Update does not come before Start.
            if (b is null || !b.Started || !b.EnabledNotified) continue;
            try
            {
                call(b);
            }
            catch (Exception e)
            {
                Log.Error($"{b.GetType().Name}:{what}:{SafeName(b)}", e, b);
            }
        }
        list.EndIteration();
    }

    /// <summary>Calls a callback on every live behaviour of every object, active or not (pause, focus, quit).</summary>
    internal static void Broadcast(Action<Behaviour> call, string what)
    {
        // Gathered in full before the first call, so callbacks may add, move or destroy objects
        // without disturbing the walk of the tree.
        var all = new List<Behaviour>();
        foreach (var root in Roots.ToArray()) CollectBehaviours(root, all);
        foreach (var b in all)
        {
            // Tested when the behaviour's turn comes: one that is inactive or disabled by then
            // gets no call.
            if (b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            Invoke(b, call, what);
        }
    }

    private static void CollectBehaviours(SceneObject o, List<Behaviour> all)
    {
        foreach (var c in o.ComponentList)
            if (c is Behaviour b) all.Add(b);
        foreach (var child in o.Transform.ChildList) CollectBehaviours(child.SceneObject, all);
    }

    // ---------------------------------------------------------------- destruction

    internal static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (obj is Transform) throw new InvalidOperationException("World: a transform cannot be destroyed; destroy its scene object");
        if (delaySeconds > 0f)
        {
            // Requested at 10 s with a delay of 2.5, the object is due at 12.5 and goes in the
            // first flush at or after that time.
            DelayedDestroy.Add((obj, Time.TimeSinceStart + delaySeconds));
            return;
        }
        // Repeated requests within a frame leave one entry. A delay of zero or less also ends up
        // here.
        if (!PendingDestroy.Contains(obj)) PendingDestroy.Add(obj);
    }

    /// <summary>Runs the destruction requested during this frame. Called by the frame loop.</summary>
    internal static void FlushDestroyed()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited. An object
        // destroyed in the meantime does no harm, as DestroyImmediate returns for it.
        for (int i = DelayedDestroy.Count - 1; i >= 0; i--)
        {
            if (DelayedDestroy[i].due > Time.TimeSinceStart) continue;
            var o = DelayedDestroy[i].obj;
            DelayedDestroy.RemoveAt(i);
            if (!PendingDestroy.Contains(o)) PendingDestroy.Add(o);
        }
        // Destruction callbacks may request more destruction; run until nothing is left.
        int guard = 0;
        // Each round takes the current queue as a batch, and requests made by its callbacks form
        // the next one. After 64 rounds the loop gives up, and what remains waits for the next
        // flush.
        while (PendingDestroy.Count > 0 && guard++ < 64)
        {
            var batch = PendingDestroy.ToArray();
            PendingDestroy.Clear();
            foreach (var o in batch) DestroyImmediate(o);
        }
        StartList.Compact();
        UpdateList.Compact();
        LateList.Compact();
        FixedList.Compact();
    }

    internal static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        switch (obj)
        {
            case SceneObject so:
                DestroyObject(so);
                break;
            case Transform:
                throw new InvalidOperationException("World: a transform cannot be destroyed; destroy its scene object");
            case Component c:
                DestroyComponent(c);
                break;
            default:
                // Engine objects that are neither scene objects nor components have no links or
                // callbacks to settle here, so the mark is enough.
                obj.IsDestroyed = true;
                break;
        }
    }

    private static void DestroyObject(SceneObject so)
    {
        // Puts OnDisable before OnDestroy for the whole subtree. The objects are collected
        // afterwards, so changes made by OnDisable callbacks are taken into account.
        if (so.ActiveInHierarchy) DeactivateHierarchy(so);
        var order = new List<SceneObject>();
        CollectAll(so, order);
        foreach (var o in order)
        {
            // OnDestroy goes only to behaviours that had their Awake. Nothing is marked as
            // destroyed by this loop, so callbacks can still read the other objects of the
            // subtree.
            foreach (var c in o.ComponentList.ToArray())
                if (c is Behaviour b && b.Awoken && !b.IsDestroyed) Invoke(b, static x => x.CallOnDestroy(), "OnDestroy");
        }
        // A callback may have destroyed this very object; unlinking and marking are then already
        // done.
        if (so.IsDestroyed) return;
        // Only the top is unlinked. Objects below keep their parent and child links and are
        // reached by the marks that follow.
        if (so.Transform.Parent is null) Roots.Remove(so);
        else so.Transform.DetachFromParentForDestroy();
        foreach (var o in order)
        {
            foreach (var c in o.ComponentList) c.IsDestroyed = true;
            o.IsDestroyed = true;
        }
    }

    private static void CollectAll(SceneObject o, List<SceneObject> order)
    {
        order.Add(o);
        foreach (var child in o.Transform.ChildList.ToArray()) CollectAll(child.SceneObject, order);
    }

    private static void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            // Same order as for whole objects: OnDisable, OnDestroy, then the mark. The component
            // stays in its owner's list until the callbacks have run.
            if (b.EnabledNotified) NotifyDisable(b);
            if (b.Awoken) Invoke(b, static x => x.CallOnDestroy(), "OnDestroy");
        }
        c.IsDestroyed = true;
        if (!c.SceneObject.IsDestroyed) c.SceneObject.RemoveComponentInstance(c);
    }

    internal static void DontDestroyOnLoad(EngineObject obj)
    {
        var so = obj switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => null,
        };
        if (so is null || so.IsDestroyed) return;
        // The mark goes to the root because LoadScene looks at roots alone. Called for a child or
        // a component, it therefore keeps the whole tree.
        so.Transform.Root.SceneObject.IsPersistent = true;
    }

    // ---------------------------------------------------------------- lookup

    internal static T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var root in Roots)
        {
            var found = FindIn<T>(root, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    private static T? FindIn<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy) return null;
        foreach (var c in o.ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        // The object's own components come before its children, so the result is the first match
        // in depth-first order.
        foreach (var child in o.Transform.ChildList)
        {
            var found = FindIn<T>(child.SceneObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    internal static List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var root in Roots)
        {
            if (includeInactive) list.AddRange(root.GetComponentsInChildren<T>(true));
            else if (root.ActiveInHierarchy) list.AddRange(root.GetComponentsInChildren<T>());
        }
        return list;
    }

    /// <summary>Finds an active root or descendant object by name.</summary>
    public static SceneObject? Find(string name)
    {
        foreach (var root in Roots)
        {
            if (!root.ActiveInHierarchy) continue;
            if (root.Name == name) return root;
            var t = root.Transform.FindDeep(name);
            if (t is not null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
        }
        return null;
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Registers the code that builds a scene's objects.</summary>
    public static void RegisterScene(string name, Action build) => SceneBuilders[name] = build;

    public static bool HasScene(string name) => SceneBuilders.ContainsKey(name);

    /// <summary>Destroys every object that does not survive scene loads, then builds the named scene.</summary>
    public static void LoadScene(string name)
    {
        // Looked up before anything is destroyed, so an unknown name throws and leaves the current
        // scene in place.
        if (!SceneBuilders.TryGetValue(name, out var build))
            throw new ArgumentException($"World: no scene named \"{name}\" is registered");
        // Destroyed at once and not queued, so the old objects are gone from lookups before the
        // new scene is built. The copy is needed because each destruction removes an entry from
        // Roots.
        foreach (var root in Roots.ToArray())
            if (!root.IsPersistent) DestroyImmediate(root);
        // Set before the build, so that the builder and the callbacks it sets off already see the
        // new name.
        ActiveSceneName = name;
        build();
        SceneLoaded?.Invoke(name);
    }

    /// <summary>Destroys every object, persistent ones included, and forgets the scenes (tests and shutdown).</summary>
    internal static void Reset()
    {
        foreach (var root in Roots.ToArray())
        {
            // Caught per root, so that one failure does not keep the remaining roots or the lists
            // below from being cleared.
            try { DestroyImmediate(root); }
            catch (Exception e) { Log.Error("World:Reset", e); }
        }
        Roots.Clear();
        PendingDestroy.Clear();
        DelayedDestroy.Clear();
        StartList.Clear();
        UpdateList.Clear();
        LateList.Clear();
        FixedList.Clear();
        SceneBuilders.Clear();
        SceneLoaded = null;
        ActiveSceneName = "";
    }

    /// <summary>
    /// A list of behaviours where removal leaves a hole (so iteration stays valid) and holes are
    /// compacted outside iteration. Each behaviour remembers its slot, so add and remove are O(1).
    /// </summary>
    private sealed class SlotList
    {
        public delegate ref int SlotOf(Behaviour b);

        private readonly SlotOf _slot;
        private Behaviour?[] _items = new Behaviour?[64];
        private int _iterating;
        private bool _holes;

        public SlotList(SlotOf slot) => _slot = slot;

        /// <summary>
        /// Length of the used part of the array, holes included; it is the bound for index loops.
        /// LiveCount leaves the holes out.
        /// </summary>
        public int Count { get; private set; }

        public int LiveCount { get; private set; }

        public Behaviour? this[int i] => _items[i];

        public void Add(Behaviour b)
        {
            ref int slot = ref _slot(b);
            // A slot of -1 means not in this list, so adding a listed behaviour changes nothing.
            // Remove makes the matching test and ignores one that is absent.
            if (slot >= 0) return;
            // The array doubles when full, 64 to 128 and so on. Slots are indexes, so they stay
            // valid when it is replaced.
            if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            slot = Count;
            _items[Count++] = b;
            LiveCount++;
        }

        public void Remove(Behaviour b)
        {
            ref int slot = ref _slot(b);
            if (slot < 0) return;
            _items[slot] = null;
            slot = -1;
            _holes = true;
            LiveCount--;
            // Closing the gap during a pass would move a later behaviour below the running index
            // and skip it, so the work is then left to EndIteration.
            if (_iterating == 0) Compact();
        }

        /// <summary>
        /// A counter and not a flag, so nested passes over the same list hold compaction back until
        /// the outermost one ends.
        /// </summary>
        public void BeginIteration() => _iterating++;

        public void EndIteration()
        {
            _iterating--;
            if (_iterating == 0 && _holes) Compact();
        }

        public void Compact()
        {
            if (!_holes || _iterating > 0) return;
            int w = 0;
            // Moves live entries down in order and rewrites their slots: [A, null, C] becomes [A,
            // C], with C's slot going from 2 to 1 and Count from 3 to 2.
            for (int r = 0; r < Count; r++)
            {
                var b = _items[r];
                if (b is null) continue;
                _items[w] = b;
                _slot(b) = w;
                w++;
            }
            // Drops the leftover references behind the new end, so the array does not keep removed
            // behaviours in memory.
            Array.Clear(_items, w, Count - w);
            Count = w;
            _holes = false;
        }

        public void Clear()
        {
            // Slots live in the behaviours, so they are reset too; a stale index would make a
            // later Add believe the behaviour is still listed.
            for (int i = 0; i < Count; i++)
                if (_items[i] is { } b) _slot(b) = -1;
            Array.Clear(_items);
            Count = 0;
            LiveCount = 0;
            _holes = false;
            _iterating = 0;
        }
    }
}
