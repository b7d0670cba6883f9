using System.Numerics;
using Mintline.Engine;

namespace Velmotility;

/// <summary>
/// Keeps clones of templates for reuse. <see cref="Spawn"/> hands out a parked clone or makes a new
/// inactive one, <see cref="Pool"/> parks a clone under the hidden container, <see cref="Cache"/>
/// pre-makes clones and <see cref="Clear"/> destroys a template's parked clones. One manager lives
/// for the whole process; a second one removes itself.
/// </summary>
public sealed class ManagerPool : BaseM
{
    public static bool s_canDebug;

    private static ManagerPool? _ins;

    /// <summary>Parent of every parked clone; its object stays inactive.</summary>
    [Authored] public Transform? container;

    public readonly Dictionary<SceneObject, Stack<SceneObject>> dictionary = new(ReferenceEqualityComparer.Instance);

    [EngineReset]
    private static void ResetStatics()
    {
        _ins = null;
        s_canDebug = false;
    }

    /// <summary>The registered pool manager, or none (a destroyed manager counts as none).</summary>
    public static ManagerPool? ins => _ins == null ? null : _ins;

    protected override bool TryRegister(bool register)
    {
        if (ins != null)
        {
            Destroy(SceneObject);
            return false;
        }
        // Switching off after the engine forgot the manager: nothing to take over.
        if (!register) return false;
        _ins = this;
        DontDestroyOnLoad(SceneObject);
        s_canDebug = canDebug;
        if (container == null) container = new SceneObject("Container", Transform).Transform;
        container.SceneObject.SetActive(false);
        return base.TryRegister(register);
    }

    public Stack<SceneObject> GetStack(SceneObject key)
    {
        if (!dictionary.TryGetValue(key, out var stack))
        {
            stack = new Stack<SceneObject>();
            dictionary[key] = stack;
        }
        return stack;
    }

    /// <summary>
    /// A clone of <paramref name="original"/>: the one parked last, or a new one created inactive (its
    /// creation callbacks wait until it is activated). An all-zero rotation means no rotation.
    /// </summary>
    public static SceneObject Spawn(SceneObject original, Vector3 localPos = default, Quaternion localRot = default,
        Transform? parent = null, bool activeState = false, bool usePool = true)
    {
        if (s_canDebug) Log.Info("ManagerPool:Spawn:original:" + original.Name, original);
        SceneObject? clone = null;
        var manager = ins;
        if (usePool && manager != null)
        {
            var stack = manager.GetStack(original);
            if (stack.Count > 0) clone = stack.Pop();
        }
        if (clone == null)
        {
            if (s_canDebug) Log.Info("ManagerPool:Instantiate:" + original.Name, original);
            bool wasActive = original.ActiveSelf;
            original.SetActive(false);
            try
            {
                clone = Instantiate(original);
            }
            finally
            {
                original.SetActive(wasActive);
            }
            clone.AddComponent<PoolKey>().original = original;
        }
        clone.Transform.SetParent(parent, worldPositionStays: false);
        clone.Transform.LocalPosition = localPos;
        // The zero quaternion is the "no rotation given" default; normalising it would give no rotation at all.
        clone.Transform.LocalRotation = localRot == default ? Quaternion.Identity : localRot;
        clone.SetActive(activeState);
        if (s_canDebug) Log.Info("ManagerPool:Spawn:clone:" + clone.Name, clone);
        return clone;
    }

    /// <summary>Deactivates the clone and parks it, or destroys it when it cannot be pooled.</summary>
    public static void Pool(SceneObject? clone, bool usePool = true)
    {
        if (s_canDebug) Log.Info("ManagerPool:Pool:" + (clone is null ? "null" : clone.Name), clone);
        if (clone == null) return;
        clone.SetActive(false);
        var key = clone.GetComponent<PoolKey>();
        var manager = ins;
        if (!usePool || key == null || key.original == null || manager == null)
        {
            Destroy(clone);
            return;
        }
        var stack = manager.GetStack(key.original!);
        // Parking the same clone twice would hand it to two callers later.
        if (ReferenceEquals(clone.Transform.Parent, manager.container) && stack.Contains(clone)) return;
        clone.Transform.SetParent(manager.container, worldPositionStays: false);
        stack.Push(clone);
    }

    /// <summary>Makes <paramref name="amount"/> new clones and parks them.</summary>
    public static void Cache(SceneObject original, int amount)
    {
        if (ins == null)
        {
            Log.Warning("Scene must contain ManagerPool");
            return;
        }
        if (s_canDebug) Log.Info(string.Format("ManagerPool:Cache:{0}:{1}", original.Name, amount), original);
        for (int i = 0; i < amount; i++)
            Pool(Spawn(original, Vector3.Zero, default, null, false, false), true);
    }

    /// <summary>Destroys the parked clones of the template and forgets it.</summary>
    public static void Clear(SceneObject original)
    {
        var manager = ins ?? throw new InvalidOperationException("ManagerPool:Clear:Scene must contain ManagerPool");
        var stack = manager.GetStack(original);
        int n = stack.Count;
        if (s_canDebug) Log.Info(string.Format("ManagerPool:Clear:{0}:{1}", original.Name, n), original);
        for (int i = 0; i < n; i++) Destroy(stack.Pop());
        manager.dictionary.Remove(original);
    }
}
