using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Mintline.Engine;

/// <summary>
/// Deep copy of a scene-object tree. Each component is constructed fresh and receives copies of its
/// <see cref="AuthoredAttribute"/> fields; references into the source tree are remapped to the copies,
/// references outside it are kept, arrays and lists are copied element by element, and plain
/// [Serializable] records are copied field by field. Runtime fields keep their constructor values.
/// </summary>
internal static class Cloner
{
    // What cloning needs to know of a type, worked out once per type: in native code every reflection look-up
    // (constructors, attributes, generic definitions) reads the metadata again.
    private static readonly ConcurrentDictionary<Type, ComponentPlan> ComponentPlans = new();
    private static readonly ConcurrentDictionary<Type, ValuePlan> ValuePlans = new();
    private enum Kind { Plain, Engine, Array, List, Record, Shared }

    /// <summary>A field to copy; <see cref="Direct"/> when every value it can hold is copied as it is.</summary>
    private readonly record struct FieldPlan(FieldInfo Field, bool Direct);

    private sealed class ComponentPlan(Type type)
    {
        public readonly ConstructorInfo? Constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        public readonly FieldPlan[] Authored = PlanFields(type, static f => f.IsDefined(typeof(AuthoredAttribute), true) && !f.IsInitOnly);
    }

    private sealed class ValuePlan
    {
        public Kind Kind;
        public FieldPlan[] RecordFields = Array.Empty<FieldPlan>();
        public bool PlainElements; // an array whose elements are copied as they are
    }

    // The map and the pairs of a clone, kept for the next one; a clone made while cloning takes its own.
    [ThreadStatic] private static Stack<(Dictionary<object, object> map, List<(Component, Component, ComponentPlan)> pairs)>? _spare;
    private const int KeptMapSize = 256;

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, bool activateLater = false) where T : EngineObject
    {
        if (original is null || original.IsDestroyed) throw new ArgumentException("Instantiate: the original is none or destroyed");
        if (parent is not null && parent.IsDestroyed) throw new ArgumentException("Instantiate: the parent is destroyed");

        var sourceRoot = original switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"Instantiate: cannot clone a {original.GetType().Name}"),
        };

        var spare = _spare ??= new();
        var (map, pairs) = spare.Count > 0 ? spare.Pop() : (new Dictionary<object, object>(ReferenceEqualityComparer.Instance), new List<(Component, Component, ComponentPlan)>());
        var cloneRoot = CloneTree(sourceRoot, map, pairs);
        cloneRoot.Name = sourceRoot.Name + "(Clone)";

        foreach (var (src, dst, plan) in pairs) CopyAuthored(src, dst, plan, map);

        cloneRoot.Transform.AttachInitial(parent);
        if (parent is null) World.AddRoot(cloneRoot);
        if (worldPositionStays && parent is not null)
        {
            cloneRoot.Transform.Position = sourceRoot.Transform.Position;
            cloneRoot.Transform.WorldRotation = sourceRoot.Transform.WorldRotation;
        }

        foreach (var (src, dst, _) in pairs)
        {
            try { dst.CallOnCloned(src); }
            catch (Exception e) { Log.Error($"Instantiate:OnCloned:{dst.GetType().Name}", e); }
        }

        var result = (T)map[original];
        if (map.Count <= KeptMapSize)
        {
            map.Clear();
            pairs.Clear();
            spare.Push((map, pairs));
        }
        if (!activateLater) ActivateRoot(cloneRoot);
        return result;
    }

    public static Transform RootTransformOf(EngineObject clone) => clone switch
    {
        SceneObject so => so.Transform,
        Component c => c.SceneObject.Transform,
        _ => throw new ArgumentException(nameof(clone)),
    };

    /// <summary>
    /// Completes an Instantiate called with activateLater; pass the object it returned.
    /// </summary>
    public static void ActivateClone(EngineObject clone) => ActivateRoot(RootTransformOf(clone).SceneObject);

    private static void ActivateRoot(SceneObject root)
    {
        if (root.ComputeActiveInHierarchy()) World.ActivateHierarchy(root);
    }

    private static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map, List<(Component, Component, ComponentPlan)> pairs)
    {
        var dst = new SceneObject(src.Name, null, register: false)
        {
            Layer = src.Layer,
            Tag = src.Tag,
            IsHidden = src.IsHidden,
        };
        dst.SetActiveSelfSilently(src.ActiveSelf);
        dst.Transform.CopyLocalFrom(src.Transform);
        dst.ComponentList.EnsureCapacity(src.ComponentList.Count);
        map[src] = dst;
        map[src.Transform] = dst.Transform;

        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var type = c.GetType();
            var plan = PlanOf(type);
            var copy = Construct(type, plan);
            dst.AddComponentInstance(copy, runCallbacks: false);
            map[c] = copy;
            pairs.Add((c, copy, plan));
        }

        var children = src.Transform.ChildList;
        if (children.Count > 0) dst.Transform.ChildList.EnsureCapacity(children.Count);
        foreach (var child in children)
        {
            if (child.IsDestroyed) continue;
            var childClone = CloneTree(child.SceneObject, map, pairs);
            childClone.Transform.AttachInitial(dst.Transform);
        }
        return dst;
    }

    private static ComponentPlan PlanOf(Type type) => ComponentPlans.GetOrAdd(type, static t => new ComponentPlan(t));

    private static Component Construct(Type type, ComponentPlan plan)
    {
        var ctor = plan.Constructor;
        // Without a constructor to call, the activator says why as it always did.
        var made = ctor is not null ? ctor.Invoke(null) : Activator.CreateInstance(type, nonPublic: true);
        return (Component)(made ?? throw new InvalidOperationException($"Instantiate: cannot construct {type.Name}"));
    }

    private static void CopyAuthored(Component src, Component dst, ComponentPlan plan, Dictionary<object, object> map)
    {
        if (src is Behaviour b) ((Behaviour)dst).EnabledFlag = b.EnabledFlag;
        CopyFields(plan.Authored, src, dst, map);
    }

    private static void CopyFields(FieldPlan[] fields, object src, object dst, Dictionary<object, object> map)
    {
        foreach (var (f, direct) in fields)
        {
            var value = f.GetValue(src);
            f.SetValue(dst, direct ? value : CloneValue(value, map));
        }
    }

    /// <summary>The instance fields of a type and its bases that pass <paramref name="keep"/>.</summary>
    private static FieldPlan[] PlanFields(Type type, Func<FieldInfo, bool> keep)
    {
        var list = new List<FieldPlan>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (keep(f)) list.Add(new FieldPlan(f, CopiedAsIs(f.FieldType)));
        }
        return list.ToArray();
    }

    /// <summary>Whether every value a field or element of this declared type can hold comes back from <see cref="CloneValue"/> unchanged.</summary>
    private static bool CopiedAsIs(Type declared)
    {
        if (declared.IsValueType || declared == typeof(string)) return true;
        // A sealed type's values are all of that type: shared ones are never in the map (it holds engine objects and copies).
        return declared.IsSealed && KindOf(declared) == Kind.Shared;
    }

    private static ValuePlan ValuePlanOf(Type type)
    {
        if (ValuePlans.TryGetValue(type, out var plan)) return plan;
        plan = new ValuePlan { Kind = KindOf(type) };
        if (plan.Kind == Kind.Array) plan.PlainElements = type.GetArrayRank() == 1 && CopiedAsIs(type.GetElementType()!);
        else if (plan.Kind == Kind.Record) plan.RecordFields = PlanFields(type, static f => !f.IsDefined(typeof(NonSerializedAttribute), false));
        return ValuePlans.GetOrAdd(type, plan);
    }

    private static Kind KindOf(Type t)
    {
        if (t.IsValueType || t == typeof(string)) return Kind.Plain;
        if (typeof(EngineObject).IsAssignableFrom(t)) return Kind.Engine;
        if (t.IsArray) return Kind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Kind.List;
        if (t.IsClass && !typeof(Delegate).IsAssignableFrom(t) && t.IsDefined(typeof(SerializableAttribute), false)) return Kind.Record;
        return Kind.Shared;
    }

    internal static object? CloneValue(object? value, Dictionary<object, object> map)
    {
        if (value is null) return null;
        // The commonest values first, by a type test: references to engine objects, then strings and numbers.
        if (value is EngineObject) return map.TryGetValue(value, out var mapped) ? mapped : value;
        if (value is string) return value;
        var type = value.GetType();
        if (type.IsValueType) return value;
        var plan = ValuePlanOf(type);
        // Shared assets (meshes, materials, data records) are referenced, not copied; none is in the map.
        if (plan.Kind == Kind.Shared) return value;
        if (map.TryGetValue(value, out var already)) return already;

        if (plan.Kind == Kind.Array)
        {
            var array = (Array)value;
            var copy = (Array)array.Clone();
            map[value] = copy;
            if (!plan.PlainElements)
                for (int i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), map), i);
            return copy;
        }

        // The engine's events: their calls copied without reflection, as the general paths below would.
        if (value is List<PersistentCall> calls)
        {
            var copy = new List<PersistentCall>(calls.Count);
            map[value] = copy;
            foreach (var call in calls) copy.Add((PersistentCall)CloneValue(call, map)!);
            return copy;
        }
        if (value is PersistentCall one)
        {
            var copy = new PersistentCall();
            map[value] = copy;
            copy.Target = (EngineObject?)CloneValue(one.Target, map);
            copy.Method = one.Method;
            return copy;
        }

        if (plan.Kind == Kind.List)
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(value.GetType(), source.Count)!;
            map[value] = copy;
            foreach (var item in source) copy.Add(CloneValue(item, map));
            return copy;
        }

        {
            var copy = RuntimeHelpers.GetUninitializedObject(value.GetType());
            map[value] = copy;
            CopyFields(plan.RecordFields, value, copy, map);
            if (copy is ICloneCallback cb) cb.OnCloned(map);
            return copy;
        }
    }
}
