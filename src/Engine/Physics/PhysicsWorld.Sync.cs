using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Mintline.Engine;

/// <summary>Bringing bodies and shapes up to date with the scene before a step or a query.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>Brings bodies and shapes up to date with the scene (structure, geometry, poses of non-dynamic bodies).</summary>
    internal void Sync() => Sync(0f);

    /// <param name="stepDt">the step about to run, or 0 when a query needs the bodies where the scene has them</param>
    private void Sync(float stepDt)
    {
        float dt = Time.FixedDeltaTime;
        foreach (var rb in _bodies)
        {
            if (rb.Body is null) CreateBody(rb);
        }
        if (_structureDirty)
        {
            _structureDirty = false;
            foreach (var c in _colliders) c.StructureDirty = true;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var t = c.Transform;
            if (c.StructureDirty || !ReferenceEquals(t.Parent, c.ResolvedParent)) Resolve(c);
            int layer = c.SceneObject.Layer;
            if (layer != c.Layer || c.IsTrigger != c.SyncedTrigger)
            {
                // The broad phase kept its pairs by the old values: let it sort them again.
                if (c.Shape is not null) _pairFilterDirty = true;
                c.Layer = layer;
                c.SyncedTrigger = c.IsTrigger;
            }
            // Most colliders stand still: an unmoved transform leaves shape and pose as the last sync made them.
            int version = t.WorldVersion;
            bool meshChanged = c is MeshCollider m && m.MeshChanged;
            if (version == c.SyncedVersion && !c.GeometryDirty && !meshChanged) continue;
            c.SyncedVersion = version;
            var scale = t.LossyScale;
            if (c.GeometryDirty || scale != c.SyncedScale || meshChanged) Rebuild(c, scale);
            if (c.OwnBody is null) continue;
            var pos = t.Position;
            var rot = t.WorldRotation;
            if (pos == c.SyncedPosition && rot == c.SyncedRotation) continue;
            if (pos != c.SyncedPosition) c.OwnBody.Position = pos;
            if (rot != c.SyncedRotation) c.OwnBody.Orientation = rot;
            c.SyncedPosition = pos;
            c.SyncedRotation = rot;
        }
        if (_pairFilterDirty)
        {
            _pairFilterDirty = false;
            _world.DynamicTree.Filter = _pairFilter;
        }
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            if (rb.MassDirty) EnsureMass(rb);
            if (!rb.IsKinematic)
                body.Damping = (Damping(rb.Drag, dt), Damping(rb.AngularDrag, dt));
            var t = rb.Transform;
            var pos = t.Position;
            var rot = t.WorldRotation;
            if (rb.IsKinematic)
            {
                FollowTransform(rb, body, pos, rot, stepDt);
                continue;
            }
            if (stepDt > 0f && rb.ContinuousCollisionDetection)
            {
                bool sweep = CouldPassThrough(body, stepDt);
                if (body.EnableCcd != sweep) body.EnableCcd = sweep;
            }
            if (pos == rb.WrittenPosition && rot == rb.WrittenRotation) continue;
            // A dynamic body whose transform was set is teleported.
            if (pos != rb.WrittenPosition) body.Position = pos;
            if (rot != rb.WrittenRotation) body.Orientation = rot;
            rb.WrittenPosition = pos;
            rb.WrittenRotation = rot;
            body.SetActivationState(true);
        }
    }

    /// <summary>
    /// Whether the coming step should sweep the body. Discrete contacts push a body back out the way it came while
    /// its leading face has gone less than half its own width along the motion into the other shape, however thin
    /// that is, so only a body that one step moves farther than a fifth of that width is swept: that also keeps how
    /// deep it lands for a frame small, and leaves room for speed the step adds. A turning body counts the speed of
    /// its farthest point as well.
    /// </summary>
    private static bool CouldPassThrough(JBody body, float dt)
    {
        JVector v = body.Velocity, w = body.AngularVelocity;
        float speed = v.Length(), spin = w.Length();
        if (speed == 0f && spin == 0f) return false;
        var shapes = body.Shapes;
        if (shapes.Count == 0) return false;
        // The width along the motion, in the body's own frame where its shapes answer support queries.
        JVector dir = speed > 0f ? v * (1f / speed) : JVector.UnitY;
        var local = JVector.ConjugatedTransform(dir, body.Orientation);
        JVector back = -local;
        float hi = float.MinValue, lo = float.MaxValue, reach = 0f;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.SupportMap(local, out var far);
            shape.SupportMap(back, out var near);
            hi = MathF.Max(hi, JVector.Dot(far, local));
            lo = MathF.Min(lo, JVector.Dot(near, local));
            reach = MathF.Max(reach, shape is ColliderShape own ? own.Reach : ColliderShape.ReachOf(shape));
        }
        return (speed + spin * reach) * dt > SweepFraction * (hi - lo);
    }

    private const float SweepFraction = 0.2f;

    // Faster than this between two steps is a jump to a new place, not a motion.
    private const float MaxFollowSpeed = 50f;

    /// <summary>
    /// A kinematic body stands where its transform is. Before a step it also takes the speed its transform moved
    /// at, so it pushes what it meets with that speed, and the broad phase gives its box room along the motion
    /// instead of re-filing the body every step.
    /// </summary>
    private static void FollowTransform(Rigidbody rb, JBody body, Vector3 pos, Quaternion rot, float stepDt)
    {
        if (stepDt > 0f)
        {
            var v = (pos - rb.SteppedPosition) / stepDt;
            if (v.LengthSquared() > MaxFollowSpeed * MaxFollowSpeed) v = Vector3.Zero;
            if ((Vector3)body.Velocity != v) body.Velocity = v;
            rb.SteppedPosition = pos;
        }
        // Setting either pose re-files the body in the broad phase, so only what changed is set.
        if ((Vector3)body.Position != pos) body.Position = pos;
        if ((Quaternion)body.Orientation != rot) body.Orientation = rot;
        rb.WrittenPosition = pos;
        rb.WrittenRotation = rot;
    }

    // The step moved kinematic bodies on by their speed; they stay where their transforms are until the next sync.
    private void HoldKinematicBodies()
    {
        foreach (var rb in _bodies)
        {
            if (!rb.IsKinematic || rb.Body is not { } body) continue;
            if ((Vector3)body.Position != rb.WrittenPosition) body.Position = rb.WrittenPosition;
            if ((Quaternion)body.Orientation != rb.WrittenRotation) body.Orientation = rb.WrittenRotation;
        }
    }

    private static float Damping(float drag, float dt) => drag <= 0f ? 0f : drag * dt / (1f + drag * dt);

    private void CreateBody(Rigidbody rb)
    {
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        var t = rb.Transform;
        body.Position = t.Position;
        body.Orientation = t.WorldRotation;
        rb.WrittenPosition = t.Position;
        rb.SteppedPosition = t.Position;
        rb.WrittenRotation = t.WorldRotation;
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);
        // The library's default sleep speed (about 0.3 units/s) freezes small bodies balanced on a narrow support.
        body.DeactivationThreshold = (angular: 0.1f, linear: 0.03f);
        rb.Body = body;
        rb.ShapeCount = 0;
        rb.MassDirty = true;
        rb.TakePending(out var v, out var w);
        body.EnableCcd = rb.SweepsContinuously;
        if (rb.IsKinematic) body.MotionType = MotionType.Kinematic;
        else
        {
            body.Velocity = v;
            body.AngularVelocity = w;
        }
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var body = rb.Body!;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.EnableCcd = rb.SweepsContinuously;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        rb.SteppedPosition = body.Position;
        if (!rb.IsKinematic)
        {
            EnsureMass(rb);
            body.SetActivationState(true);
        }
    }

    internal void EnsureMass(Rigidbody rb)
    {
        if (!rb.MassDirty || rb.Body is null) return;
        rb.MassDirty = false;
        try
        {
            rb.Body.SetMassInertia(rb.Mass);
        }
        catch (Exception e)
        {
            Log.Error($"Rigidbody:{rb.Name}:its shapes give no usable inertia; using a unit sphere's", e, rb);
            var inertia = JSymmetricMatrix.Identity * (0.4f * rb.Mass);
            rb.Body.SetMassInertia(inertia, rb.Mass);
        }
    }

    private void Resolve(Collider c)
    {
        var rb = c.FindRigidbody();
        if (rb is not null && rb.RegisteredIn != this) rb = null;
        bool onBody = rb is not null && ReferenceEquals(rb.SceneObject, c.SceneObject);
        c.ResolvedParent = c.Transform.Parent;
        c.StructureDirty = false;
        if (c.Shape is not null && ReferenceEquals(rb, c.Attached) && onBody == c.OnAttachedBody) return;
        Detach(c);
        c.StructureDirty = false;
        c.Attached = rb;
        c.OnAttachedBody = onBody;
        c.GeometryDirty = true;
    }

    private void Rebuild(Collider c, Vector3 scale)
    {
        c.GeometryDirty = false;
        c.SyncedScale = scale;
        RigidBodyShape inner;
        try
        {
            inner = c.BuildShape(scale);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name}:{c.Name}:the shape cannot be built; the collider stays out of the physics world", e, c);
            RemoveShape(c);
            return;
        }
        var center = c.Center * scale;
        var linear = c switch
        {
            CapsuleCollider cap => Collider.AxisMatrix(cap.Direction),
            CylinderCollider cyl => Collider.AxisMatrix(cyl.Direction),
            _ => JMatrix.Identity,
        };
        var shape = new ColliderShape(c, inner, center, linear);
        RemoveShape(c);
        JBody body;
        if (c.OnAttachedBody)
        {
            body = c.Attached!.Body!;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Attached.ShapeCount++;
            c.Attached.MassDirty = true;
        }
        else
        {
            if (c.OwnBody is null)
            {
                body = _world.CreateRigidBody();
                body.Tag = c;
                body.MotionType = c.Attached is null ? MotionType.Static : MotionType.Kinematic;
                var t = c.Transform;
                c.SyncedPosition = t.Position;
                c.SyncedRotation = t.WorldRotation;
                body.Position = c.SyncedPosition;
                body.Orientation = c.SyncedRotation;
                c.OwnBody = body;
            }
            body = c.OwnBody;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        var material = c.Material;
        float friction = material?.Friction ?? PhysicsMaterial.DefaultFriction;
        float bounce = material?.Bounciness ?? 0f;
        body.Friction = float.IsFinite(friction) && friction >= 0f ? friction : PhysicsMaterial.DefaultFriction;
        body.Restitution = float.IsFinite(bounce) ? Math.Clamp(bounce, 0f, 1f) : 0f;
        c.Shape = shape;
    }

    private void RemoveShape(Collider c)
    {
        if (c.Shape is null) return;
        var body = c.Shape.RigidBody;
        body?.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        if (c.OnAttachedBody && c.Attached is not null)
        {
            c.Attached.ShapeCount--;
            c.Attached.MassDirty = true;
        }
        c.Shape = null;
    }
}
