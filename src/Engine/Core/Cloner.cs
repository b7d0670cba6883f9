using System.Collections;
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
    private static readonly Dictionary<Type, FieldInfo[]> AuthoredFields = new();
    private static readonly Dictionary<Type, FieldInfo[]> RecordFields = new();
    private static readonly Dictionary<Type, bool> CopiedRecords = new();
    // How a copied list is made, by list type: the engine's events hold lists of calls.
    private static readonly Dictionary<Type, Func<int, IList>> ListMakers = new()
    {
        [typeof(List<PersistentCall>)] = static n => new List<PersistentCall>(n),
    };
    private static readonly FieldInfo EnabledField = typeof(Behaviour).GetField("_enabled", BindingFlags.Instance | BindingFlags.NonPublic)!;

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

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var cloneRoot = CloneTree(sourceRoot, map, pairs);
        cloneRoot.Name = sourceRoot.Name + "(Clone)";

        foreach (var (src, dst) in pairs) CopyAuthored(src, dst, map);

        cloneRoot.Transform.AttachInitial(parent);
        if (parent is null) World.AddRoot(cloneRoot);
        if (worldPositionStays && parent is not null)
        {
            cloneRoot.Transform.Position = sourceRoot.Transform.Position;
            cloneRoot.Transform.WorldRotation = sourceRoot.Transform.WorldRotation;
        }

        foreach (var (src, dst) in pairs)
        {
            try { dst.CallOnCloned(src); }
            catch (Exception e) { Log.Error($"Instantiate:OnCloned:{dst.GetType().Name}", e); }
        }

        if (!activateLater) ActivateRoot(cloneRoot);
        return (T)map[original];
    }

    public static Transform RootTransformOf(EngineObject clone) => clone switch
    {
        SceneObject so => so.Transform,
        Component c => c.SceneObject.Transform,
        _ => throw new ArgumentException(nameof(clone)),
    };

    public static void ActivateClone(EngineObject clone) => ActivateRoot(RootTransformOf(clone).SceneObject);

    private static void ActivateRoot(SceneObject root)
    {
        if (root.ComputeActiveInHierarchy()) World.ActivateHierarchy(root);
    }

    private static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name, null, register: false)
        {
            Layer = src.Layer,
            Tag = src.Tag,
            IsHidden = src.IsHidden,
        };
        dst.SetActiveSelfSilently(src.ActiveSelf);
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;

        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"Instantiate: cannot construct {c.GetType().Name}"));
            dst.AddComponentInstance(copy, runCallbacks: false);
            map[c] = copy;
            pairs.Add((c, copy));
        }

        foreach (var child in src.Transform.ChildList)
        {
            if (child.IsDestroyed) continue;
            var childClone = CloneTree(child.SceneObject, map, pairs);
            childClone.Transform.AttachInitial(dst.Transform);
        }
        return dst;
    }

    private static void CopyAuthored(Component src, Component dst, Dictionary<object, object> map)
    {
        if (src is Behaviour)
            EnabledField.SetValue(dst, EnabledField.GetValue(src));
        foreach (var f in AuthoredOf(src.GetType()))
            f.SetValue(dst, CloneValue(f.GetValue(src), map));
    }

    private static FieldInfo[] AuthoredOf(Type type)
        => FieldsOf(type, AuthoredFields, static f => f.IsDefined(typeof(AuthoredAttribute), true) && !f.IsInitOnly);

    private static FieldInfo[] RecordFieldsOf(Type type)
        => FieldsOf(type, RecordFields, static f => !f.IsDefined(typeof(NonSerializedAttribute), false));

    /// <summary>The instance fields of a type and its bases that pass <paramref name="keep"/>, worked out once per type.</summary>
    private static FieldInfo[] FieldsOf(Type type, Dictionary<Type, FieldInfo[]> cache, Func<FieldInfo, bool> keep)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (keep(f)) list.Add(f);
            }
            fields = list.ToArray();
            cache[type] = fields;
            return fields;
        }
    }

    private static IList NewList(Type type, int count)
    {
        Func<int, IList>? make;
        lock (ListMakers) ListMakers.TryGetValue(type, out make);
        return make?.Invoke(count) ?? (IList)Activator.CreateInstance(type, count)!;
    }

    // Kept per type: in native code each attribute look-up reads the metadata again.
    private static bool IsCopiedRecord(Type t)
    {
        lock (CopiedRecords)
        {
            if (!CopiedRecords.TryGetValue(t, out bool copied))
                CopiedRecords[t] = copied = t.IsClass && !typeof(Delegate).IsAssignableFrom(t) && t.IsDefined(typeof(SerializableAttribute), false)
                    && t != typeof(string) && !t.IsArray;
            return copied;
        }
    }

    internal static object? CloneValue(object? value, Dictionary<object, object> map)
    {
        if (value is null) return null;
        var type = value.GetType();
        if (type.IsValueType || value is string) return value;
        if (value is EngineObject eo) return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        if (map.TryGetValue(value, out var already)) return already;

        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            map[value] = copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), map), i);
            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = NewList(type, source.Count);
            map[value] = copy;
            foreach (var item in source) copy.Add(CloneValue(item, map));
            return copy;
        }

        if (IsCopiedRecord(type))
        {
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            foreach (var f in RecordFieldsOf(type)) f.SetValue(copy, CloneValue(f.GetValue(value), map));
            if (copy is ICloneCallback cb) cb.OnCloned(map);
            return copy;
        }

        // Shared assets (meshes, materials, data records) are referenced, not copied.
        return value;
    }
}
