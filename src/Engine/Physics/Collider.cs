using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mintline.Engine;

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
