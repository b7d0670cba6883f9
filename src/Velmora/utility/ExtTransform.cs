using System.Numerics;
using Mintline.Engine;

namespace Velmotility;

/// <summary>Placement, child listing, child destruction and child search on transforms.</summary>
public static class ExtTransform
{
    public static void ResetTransform(this Transform trans, bool resetScale = true)
    {
        trans.LocalPosition = Vector3.Zero;
        trans.LocalEulerAngles = Vector3.Zero;
        if (resetScale) trans.LocalScale = Vector3.One;
    }

    /// <summary>Copies world position and rotation of <paramref name="to"/>; the scale becomes its world scale.</summary>
    public static void SetTransform(this Transform trans, Transform to, bool resetScale = true)
    {
        trans.Position = to.Position;
        trans.WorldRotation = to.WorldRotation;
        if (resetScale) trans.LocalScale = to.LossyScale;
    }

    /// <summary>Position and rotation are not clamped in t, so callers may overshoot; the scale is.</summary>
    public static void Lerp(this Transform trans, Transform from, Transform to, float t, bool scale = false)
    {
        // Read both ends before writing: from may be trans itself.
        var fromPos = from.Position;
        var toPos = to.Position;
        var rot = Quaternion.Lerp(from.WorldRotation, to.WorldRotation, t);
        var fromScale = from.LossyScale;
        var toScale = to.LossyScale;
        trans.Position = fromPos + (toPos - fromPos) * t;
        trans.WorldRotation = rot;
        if (scale) trans.LocalScale = fromScale + (toScale - fromScale) * Mathx.Clamp01(t);
    }

    public static void LerpTo(this Transform trans, Transform to, float t, bool scale = false)
        => Lerp(trans, trans, to, t, scale);

    public static void SlerpTo(this Transform trans, Transform to, float t, bool scale = false)
    {
        var pos = MathVector3.SlerpUnclamped(trans.Position, to.Position, t);
        var rot = Quaternion.Slerp(trans.WorldRotation, to.WorldRotation, t);
        var fromScale = trans.LossyScale;
        var toScale = to.LossyScale;
        trans.Position = pos;
        trans.WorldRotation = rot;
        if (scale) trans.LocalScale = fromScale + (toScale - fromScale) * Mathx.Clamp01(t);
    }

    /// <summary>
    /// Direct children in order (skipping those switched off unless <paramref name="includeInactive"/>);
    /// with <paramref name="recursive"/> each listed child is followed by its whole subtree, inactive included.
    /// </summary>
    public static List<Transform> GetChildren(this Transform trans, bool recursive = false, bool includeInactive = true)
    {
        var list = new List<Transform>();
        foreach (var child in trans.Children.ToArray())
        {
            if (child.IsDestroyed) continue;
            if (!includeInactive && !child.SceneObject.ActiveSelf) continue;
            list.Add(child);
            if (recursive) list.AddRange(GetChildren(child, true, true));
        }
        return list;
    }

    /// <summary>Destroys (at the end of the frame) the children from index startAfter up to count - endBefore.</summary>
    public static void DestroyChildren(this Transform trans, int startAfter = 0, int endBefore = 0)
    {
        var children = trans.Children.ToArray();
        for (int i = startAfter; i < children.Length - endBefore; i++)
            EngineObject.Destroy(children[i].SceneObject);
    }

    public static void DestroyChildrenImmediate(this Transform trans, int startAfter = 0, int endBefore = 0)
    {
        var children = trans.Children.ToArray();
        for (int i = startAfter; i < children.Length - endBefore; i++)
            EngineObject.DestroyImmediate(children[i].SceneObject);
    }

    /// <summary>Gives each child in the range the local position of the child with the same index under <paramref name="target"/>.</summary>
    public static void RemapChildren(this Transform trans, Transform target, int startAfter = 0, int endBefore = 0)
    {
        for (int i = startAfter; i < trans.ChildCount - endBefore; i++)
            trans.GetChild(i).LocalPosition = target.GetChild(i).LocalPosition;
    }

    public static Transform? GetChildLast(this Transform trans)
        => trans.ChildCount == 0 ? null : trans.GetChild(trans.ChildCount - 1);

    /// <summary>A direct child with the name if there is one, else the first hit in the children's subtrees, depth first.</summary>
    public static Transform? FindChildRecursive(this Transform trans, string name)
    {
        foreach (var child in trans.Children)
            if (!child.IsDestroyed && child.SceneObject.Name == name) return child;
        foreach (var child in trans.Children)
        {
            if (child.IsDestroyed) continue;
            var found = FindChildRecursive(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    public static Transform? FindChildDeep(this Transform trans, string name)
    {
        var found = FindChildRecursive(trans, name);
        if (found is null) Log.Error(trans.Name + ":FindChildDeep:null:" + name, trans);
        return found;
    }

    /// <summary>Direct children carrying a T; with <paramref name="recursive"/> followed, child by child, by the same search inside each child.</summary>
    public static List<Transform> FindWithComponent<T>(this Transform trans, bool recursive = false) where T : class
    {
        var list = new List<Transform>();
        var children = trans.Children.ToArray();
        foreach (var child in children)
            if (!child.IsDestroyed && child.SceneObject.GetComponent<T>() is not null) list.Add(child);
        if (recursive)
            foreach (var child in children)
                if (!child.IsDestroyed) list.AddRange(FindWithComponent<T>(child, true));
        return list;
    }
}
