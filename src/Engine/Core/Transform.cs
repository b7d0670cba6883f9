/*
 * Stores a node's placement relative to its parent and derives world matrix, rotation and scale
 * from it on demand. Local setters write a field and call MarkDirty, which flags the subtree; the
 * next world read goes through Refresh, which brings the parents up to date first. World setters
 * convert the value through the parent and end in the local setters. SetParent, AttachInitial and
 * DetachFromParentForDestroy keep _parent and the parent's ChildList in step, while a registered
 * node without a parent is listed in World's roots instead.
 */
using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The world is left-handed:
/// +X right, +Y up, +Z forward. World values are derived from the chain of parents and cached.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();

    /// <summary>
    /// While this is true, the descendants are dirty as well, because Refresh cleans a parent
    /// before its child. MarkDirty relies on that rule to stop early. It starts true so that the
    /// first world read computes the values.
    /// </summary>
    private bool _dirty = true;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => ChildList.Count;

    public Transform GetChild(int index) => ChildList[index];

    public IReadOnlyList<Transform> Children => ChildList;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (!Mathx.IsFinite(value)) throw new ArgumentException($"Transform: {Name}: position is not finite: {value}");
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (!Mathx.IsFinite(value)) throw new ArgumentException($"Transform: {Name}: rotation is not finite: {value}");
            // Kept at unit length, as the matrix built in Refresh expects; repeated small
            // rotations would otherwise let rounding errors grow.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (!Mathx.IsFinite(value)) throw new ArgumentException($"Transform: {Name}: scale is not finite: {value}");
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotation.ToEuler(_localRotation);
        set => LocalRotation = Rotation.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => Rotation.ToEuler(WorldRotation);
        set => WorldRotation = Rotation.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _world.Translation;
        }
        set
        {
            if (!Mathx.IsFinite(value)) throw new ArgumentException($"Transform: {Name}: position is not finite: {value}");
            // The parent's inverse matrix turns the world point into a local one. With an
            // unrotated parent at (10, 0, 0) and scale 2, world (14, 0, 0) is stored as local (2,
            // 0, 0).
            LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion WorldRotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            if (!Mathx.IsFinite(value)) throw new ArgumentException($"Transform: {Name}: rotation is not finite: {value}");
            // Refresh computes world = parent * local, so the local part is the parent's inverse
            // times the world rotation, in that order.
            LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.WorldRotation) * value;
        }
    }

    /// <summary>World scale, the product of the local scales up the chain (shear is ignored).</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return _worldScale;
        }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            // Inverted anew on each read, unlike the cached forward matrix; keep the result in a
            // variable when converting many points.
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, WorldRotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, WorldRotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, WorldRotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        WorldRotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        LocalPosition = position;
        LocalRotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Rotates a direction from local to world space (scale is not applied).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, WorldRotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(WorldRotation));

    /// <summary>Transforms a vector from local to world space with scale and rotation but no translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>
    /// A local delta is rotated but not scaled, so its length is kept: (0, 0, 2) on an object
    /// facing +X moves it by (2, 0, 0) in the world, whatever its scale.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Rotation.Euler(eulerDegrees);
        // The right-hand quaternion acts first. On the left, q turns the object about the world
        // axes; on the right, it turns about the object's own axes.
        if (worldSpace) WorldRotation = q * WorldRotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left
        // unchanged.
        if (dir.LengthSquared() < 1e-12f) return;
        WorldRotation = Rotation.LookRotation(dir, up);
    }

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world placement is kept;
    /// otherwise the local values are kept and the world placement follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // Setting the same parent again changes nothing, not even the place among the siblings.
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"Transform: {Name}: cannot parent to a destroyed object");
            // Climbs from the new parent to its root. Meeting this transform would mean a cycle,
            // in which loops such as Root and recursive walks such as MarkDirty would not end.
            for (var p = parent; p is not null; p = p._parent)
                if (ReferenceEquals(p, this)) throw new InvalidOperationException($"Transform: {Name}: cannot parent to its own descendant {parent.Name}");
        }

        // Read before the links change, because Refresh follows _parent and would afterwards give
        // the placement under the new parent.
        var worldPos = Position;
        var worldRot = WorldRotation;
        var worldScale = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;

        // The transform leaves the list of its old level and is appended to the new one, so it
        // becomes the last sibling or last root.
        if (_parent is not null) _parent.ChildList.Remove(this);
        else World.RemoveRoot(SceneObject);

        _parent = parent;
        if (parent is not null) parent.ChildList.Add(this);
        else World.AddRoot(SceneObject);

        // Writes the fields directly and leaves the marking to the single MarkDirty below. When
        // the flag is false the local values stay, and that same MarkDirty makes the world values
        // follow the new parent.
        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.WorldRotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        // Comes last, so that callbacks it triggers see the finished links and placement.
        SceneObject.OnParentChanged(wasActive);
    }

    /// <summary>
    /// Turns a world scale into a local one: 6 under a parent scale of 2 gives 3. Under a parent
    /// scale of practically zero the world value itself is stored, which avoids infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex()
        => _parent is not null ? _parent.ChildList.IndexOf(this) : World.RootIndexOf(SceneObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            World.MoveRoot(SceneObject, index);
            return;
        }
        // Clamped after the removal, when the list is one shorter. With four children,
        // int.MaxValue becomes 3, which is the last place again.
        var list = _parent.ChildList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a slash-separated path of child names ("Body/Arm").</summary>
    public Transform? Find(string path)
    {
        // Each part is matched against direct children, and the first child of that name is taken
        // without going back to a later namesake. An empty path gives this transform itself.
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current.ChildList)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Finds the first descendant (depth first) with the given name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in ChildList)
        {
            // Tests a child before its descendants, and that child's whole subtree before the next
            // sibling. The transform itself is not tested, and inactive objects count too.
            if (c.SceneObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>
    /// Covers any depth, and is also true when other is this transform.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    private void MarkDirty()
    {
        // Stopping here is valid because the descendants of a dirty transform are dirty already.
        // Repeated writes between two reads therefore cost one walk of the subtree.
        if (_dirty) return;
        _dirty = true;
        foreach (var c in ChildList) c.MarkDirty();
    }

    /// <summary>
    /// Counts recomputations, not writes: three writes followed by one read raise it by one.
    /// Writing an unchanged value can raise it as well.
    /// </summary>
    private int _worldVersion;

    /// <summary>Changes whenever the world placement is worked out anew, so a reader can tell it has not moved since.</summary>
    internal int WorldVersion
    {
        get
        {
            Refresh();
            return _worldVersion;
        }
    }

    private void Refresh()
    {
        if (!_dirty) return;
        _worldVersion++;
        // System.Numerics multiplies row vectors from the left, so scale acts first, then
        // rotation, then translation. With scale 2 and position (5, 0, 0), local point (1, 0, 0)
        // becomes (7, 0, 0).
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            // Has to come first: reading LocalToWorld refreshes the parent, after which its
            // _worldRotation and _worldScale can be read as plain fields without being stale.
            _world = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _worldScale = _parent._worldScale * _localScale;
        }
        _dirty = false;
    }

    // Used by Instantiate to copy placement without side effects.
    internal void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }

    /// <summary>
    /// Links a transform without touching World's roots, comparing activity or running callbacks,
    /// so it suits a node that is in no list yet. The caller takes care of those steps.
    /// </summary>
    internal void AttachInitial(Transform? parent)
    {
        _parent = parent;
        parent?.ChildList.Add(this);
        MarkDirty();
    }

    /// <summary>
    /// Unlinks the top of a subtree that is being destroyed. Unlike SetParent(null) it adds no
    /// root, runs no callbacks and leaves the local values as they are.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        if (_parent is not null)
        {
            _parent.ChildList.Remove(this);
            _parent = null;
        }
    }
}
