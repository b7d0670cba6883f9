using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mintline.Engine;

/// <summary>
/// Surface properties of a collider; shared between clones like a material. Where two bodies touch, the
/// physics library combines their values; a body with several colliders uses the material of the last one
/// built. Friction below zero or not finite counts as the default, bounciness is kept within 0 to 1.
/// </summary>
public sealed class PhysicsMaterial
{
    public const float DefaultFriction = 0.6f;

    public float Friction = DefaultFriction;

    /// <summary>0 = no bounce, 1 = fully elastic.</summary>
    public float Bounciness;
}

/// <summary>
/// Base of every collider. A collider on an object with a <see cref="Rigidbody"/> moves with that body;
/// any other collider is static and follows its transform (moving the transform moves the collider at
/// the next physics step or query). A collider under a rigid body's object (a child) follows its own
/// transform and counts as part of that body for trigger contacts. Disabling the collider (or its
/// object) takes it out of the physics world at once: it is no longer hit by rays and raises no trigger
/// callbacks, not even an exit.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and does not collide.</summary>
    [Authored] public bool IsTrigger;

    /// <summary>Friction and bounciness; null uses the defaults.</summary>
    [Authored] public PhysicsMaterial? Material;

    [Authored] private Vector3 _center;

    // Physics-world bookkeeping (owned by PhysicsWorld).
    internal ColliderShape? Shape;
    internal JBody? OwnBody;
    internal Rigidbody? Attached;
    internal bool OnAttachedBody;
    internal Transform? ResolvedParent;
    internal bool StructureDirty = true;
    internal bool GeometryDirty = true;
    internal int Slot = -1;
    internal int Layer;
    internal bool SyncedTrigger;
    internal int SyncedVersion = -1; // the transform's world version at the last full sync
    internal PhysicsWorld? RegisteredIn;
    internal Vector3 SyncedPosition, SyncedScale;
    internal Quaternion SyncedRotation;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!Mathx.IsFinite(value)) throw new ArgumentException($"{GetType().Name}: {Name}: centre is not finite: {value}");
            _center = value;
            GeometryDirty = true;
        }
    }

    /// <summary>The rigid body this collider belongs to (on its object or an ancestor), or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (RegisteredIn is not null && !StructureDirty) return Attached == null ? null : Attached;
            return FindRigidbody();
        }
    }

    internal Rigidbody? FindRigidbody()
    {
        if (IsDestroyed) return null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.IsActiveAndEnabled) return rb;
        }
        return null;
    }

    protected sealed override void OnEnable() => PhysicsWorld.GetOrCreate().Register(this);

    protected sealed override void OnDisable() => RegisteredIn?.Unregister(this);

    /// <summary>Builds the shape in the object's local frame, with the object's world scale applied.</summary>
    internal abstract RigidBodyShape BuildShape(Vector3 scale);

    internal static float Abs(float v) => MathF.Abs(v) < 1e-6f ? 1e-6f : MathF.Abs(v);

    internal static JMatrix AxisMatrix(int axis) => axis switch
    {
        0 => JMatrix.CreateRotationZ(MathF.PI / 2f), // local Y onto X
        2 => JMatrix.CreateRotationX(MathF.PI / 2f), // local Y onto Z
        _ => JMatrix.Identity,
    };

    internal static void RequirePositive(float v, string what, Collider c)
    {
        if (!(v > 0f) || !float.IsFinite(v)) throw new ArgumentOutOfRangeException(what, v, $"{c.GetType().Name}: {c.Name}: {what} must be finite and above zero");
    }

    internal static void RequireAxis(int axis, Collider c)
    {
        if (axis is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(axis), axis, $"{c.GetType().Name}: {c.Name}: the axis is 0 (X), 1 (Y) or 2 (Z)");
    }
}

/// <summary>The engine's shape wrapper: the collider's offset and axis, and the way back to the collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;

    /// <summary>How far any point of the shape lies from its body's origin.</summary>
    public readonly float Reach;

    public ColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix linear) : base(inner, translation, linear)
    {
        Owner = owner;
        Reach = ReachOf(this);
    }

    internal static float ReachOf(RigidBodyShape shape)
    {
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        return JVector.Max(JVector.Abs(box.Min), JVector.Abs(box.Max)).Length();
    }
}

/// <summary>An oriented box.</summary>
public sealed class BoxCollider : Collider
{
    [Authored] private Vector3 _size = Vector3.One;

    /// <summary>Full extents in local space; may change at run time (applied at the next step or query).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!Mathx.IsFinite(value) || value.X <= 0f || value.Y <= 0f || value.Z <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"BoxCollider: {Name}: the size must be finite and above zero on every axis");
            _size = value;
            GeometryDirty = true;
        }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale)
        => new BoxShape(new JVector(_size.X * Abs(scale.X), _size.Y * Abs(scale.Y), _size.Z * Abs(scale.Z)));
}

/// <summary>A sphere; a non-uniform scale uses the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    [Authored] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            RequirePositive(value, nameof(Radius), this);
            _radius = value;
            GeometryDirty = true;
        }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale)
        => new SphereShape(_radius * MathF.Max(Abs(scale.X), MathF.Max(Abs(scale.Y), Abs(scale.Z))));
}

/// <summary>A capsule along one local axis (<see cref="Direction"/>: 0 = X, 1 = Y, 2 = Z); <see cref="Height"/> includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [Authored] private float _radius = 0.5f;
    [Authored] private float _height = 2f;
    [Authored] private int _direction = 1;

    public float Radius { get => _radius; set { RequirePositive(value, nameof(Radius), this); _radius = value; GeometryDirty = true; } }

    public float Height { get => _height; set { RequirePositive(value, nameof(Height), this); _height = value; GeometryDirty = true; } }

    public int Direction { get => _direction; set { RequireAxis(value, this); _direction = value; GeometryDirty = true; } }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var (along, across) = AxisScale(scale, _direction);
        float r = _radius * across;
        float length = MathF.Max(_height * along - 2f * r, 0f);
        return new CapsuleShape(r, length);
    }

    internal static (float along, float across) AxisScale(Vector3 scale, int axis) => axis switch
    {
        0 => (Abs(scale.X), MathF.Max(Abs(scale.Y), Abs(scale.Z))),
        2 => (Abs(scale.Z), MathF.Max(Abs(scale.X), Abs(scale.Y))),
        _ => (Abs(scale.Y), MathF.Max(Abs(scale.X), Abs(scale.Z))),
    };
}

/// <summary>A round cylinder along one local axis (0 = X, 1 = Y, 2 = Z): pegs, and thin discs.</summary>
public sealed class CylinderCollider : Collider
{
    [Authored] private float _radius = 0.5f;
    [Authored] private float _height = 1f;
    [Authored] private int _direction = 1;

    public float Radius { get => _radius; set { RequirePositive(value, nameof(Radius), this); _radius = value; GeometryDirty = true; } }

    public float Height { get => _height; set { RequirePositive(value, nameof(Height), this); _height = value; GeometryDirty = true; } }

    public int Direction { get => _direction; set { RequireAxis(value, this); _direction = value; GeometryDirty = true; } }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var (along, across) = CapsuleCollider.AxisScale(scale, _direction);
        return new CylinderShape(_height * along, _radius * across);
    }
}

/// <summary>
/// A collider shaped by a mesh. Only convex shapes are simulated: the collider is the convex hull of the
/// mesh's points (a flat round mesh gives a disc). A mesh with fewer than four points that span a volume is
/// rejected when the collider is built, with a logged error, and the collider stays out of the world.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Authored] private Mesh? _sharedMesh;
    private int _meshVersion = -1;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            GeometryDirty = true;
        }
    }

    internal bool MeshChanged => _sharedMesh is not null && _sharedMesh.Version != _meshVersion;

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var mesh = _sharedMesh ?? GetComponent<MeshRenderer>()?.Mesh
            ?? throw new InvalidOperationException($"MeshCollider: {Name}: no mesh");
        _meshVersion = mesh.Version;
        var points = new JVector[mesh.Positions.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var p = mesh.Positions[i] * new Vector3(Abs(scale.X), Abs(scale.Y), Abs(scale.Z));
            points[i] = new JVector(p.X, p.Y, p.Z);
        }
        if (points.Length < 4) throw new ArgumentException($"MeshCollider: {Name}: a convex collider needs at least four points");
        return new PointCloudShape(points);
    }
}
