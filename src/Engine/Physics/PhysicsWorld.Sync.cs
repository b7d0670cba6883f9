using System.Numerics;
using Jitter2.Collision;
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
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var t = c.Transform;
            if (c.StructureDirty || !ReferenceEquals(t.Parent, c.ResolvedParent)) Resolve(c);
            int layer = c.SceneObject.Layer;
            if (layer != c.Layer || c.IsTrigger != c.SyncedTrigger)
            {
                // The broad phase kept its pairs by the old values: let it sort them again.
                if (c.Shape is not null) _pairFilterDirty = _shapesDirty = true;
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
            if (c.Attached is null) _shapesDirty = true;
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
            if (pos == rb.WrittenPosition && rot == rb.WrittenRotation) continue;
            // A dynamic body whose transform was set is teleported.
            if (pos != rb.WrittenPosition) body.Position = pos;
            if (rot != rb.WrittenRotation) body.Orientation = rot;
            rb.WrittenPosition = pos;
            rb.WrittenRotation = rot;
            body.SetActivationState(true);
        }
        if (stepDt > 0f) ChooseSweptBodies(stepDt);
    }

    private bool _shapesDirty = true, _gridDirty = true;
    private readonly float[] _thinnestOnLayer = new float[32];
    private readonly float[] _thinnestMet = new float[32];
    private readonly int[] _movingOnLayer = new int[32];
    private readonly int[] _movingMet = new int[32];
    private readonly StaticShapeGrid _statics = new();
    private readonly List<ColliderShape> _nearStatics = new();

    /// <summary>
    /// How far into the thinner of two shapes one step may carry a body unswept, as a part of that thinner width.
    /// Discrete contacts push a body back out the way it came while it has gone less than half way through both
    /// widths together, at least twice as deep: the step may still double the body's speed (a bounce, a push)
    /// without carrying it through, and it never lands deeper for a frame than half the thinner one.
    /// </summary>
    private const float SweepDepth = 0.5f;

    private void ChooseSweptBodies(float dt)
    {
        foreach (var rb in _bodies)
        {
            if (!rb.ContinuousCollisionDetection || rb.Body is not { } body) continue;
            bool sweep = CouldPassThrough(body, rb.IsKinematic, dt);
            if (body.EnableCcd != sweep) body.EnableCcd = sweep;
        }
    }

    // Per layer, the thinnest collider and the colliders that move; then what a collider on each layer can meet.
    // The grid of colliders that stand still is filed again when a body first needs it.
    private void SortShapes()
    {
        _shapesDirty = false;
        _gridDirty = true;
        Array.Fill(_thinnestOnLayer, float.MaxValue);
        Array.Clear(_movingOnLayer);
        foreach (var c in _colliders)
        {
            if (c.Shape is null || c.SyncedTrigger) continue;
            _thinnestOnLayer[c.Layer] = MathF.Min(_thinnestOnLayer[c.Layer], c.Shape.Thickness);
            if (c.Attached is not null) _movingOnLayer[c.Layer]++;
        }
        for (int a = 0; a < 32; a++)
        {
            float least = float.MaxValue;
            int moving = 0;
            for (int b = 0; b < 32; b++)
            {
                if (!Physics.LayersCollide(a, b)) continue;
                least = MathF.Min(least, _thinnestOnLayer[b]);
                moving += _movingOnLayer[b];
            }
            _thinnestMet[a] = least;
            _movingMet[a] = moving;
        }
    }

    /// <summary>
    /// Whether the coming step could carry one of the body's shapes through a collider it could meet: its travel
    /// (its speed and the speed its turning gives its surface, relative to the other body) against the thinner of
    /// its own width along the motion and the way across the other collider along it, times
    /// <see cref="SweepDepth"/>. Only what lies in the way is looked at, and only when something in the world is
    /// thin enough. A kinematic body is swept for the dynamic bodies it could pass through: the sweep finds what lies
    /// along the swept body's own motion, so a fast kinematic body would not be found from a slow one's side.
    /// </summary>
    private bool CouldPassThrough(JBody body, bool kinematic, float dt)
    {
        JVector v = body.Velocity, w = body.AngularVelocity;
        if (v == JVector.Zero && w == JVector.Zero) return false;
        var shapes = body.Shapes;
        var orientation = body.Orientation;
        var position = body.Position;
        var spin = JVector.ConjugatedTransform(w, orientation);
        float speed = v.Length();
        // A body touching something may be sent any way by it within the step, no faster than it goes now.
        bool turnable = body.Contacts.Count > 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (shape is ColliderShape { Owner.SyncedTrigger: true }) continue;
            float turning = ColliderShape.SpinSpeedOf(shape, spin) * dt;
            float travel = speed * dt + turning;
            int layer = shape is ColliderShape own ? own.Owner.Layer : -1;
            if (_shapesDirty) SortShapes();
            if (layer >= 0 && travel <= SweepDepth * _thinnestMet[layer]) continue;
            // The broad phase's box is exact unless the last step swept the body.
            JBoundingBox box;
            if (body.EnableCcd) shape.CalculateBoundingBox(orientation, position, out box);
            else box = shape.WorldBoundingBox;
            // A body closing on this one at no more than its speed lies within twice its step along the motion;
            // a faster one finds this one from its own side.
            var query = Grown(box, 2f * dt * v, turning + (turnable ? travel : 0f));
            if (!kinematic)
            {
                if (_gridDirty) FileStatics();
                _nearStatics.Clear();
                _statics.Query(query, _nearStatics);
                foreach (var other in _nearStatics)
                    if (Meets(shape, other, box)) return true;
            }
            // Moving colliders are looked for in the broad phase only where some could be met besides this one.
            if (layer >= 0 && _movingMet[layer] <= (Physics.LayersCollide(layer, layer) ? 1 : 0)) continue;
            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, query);
            foreach (var proxy in _candidates)
                if (proxy is RigidBodyShape other && other.RigidBody?.MotionType != MotionType.Static && Meets(shape, other, box)) return true;
        }
        return false;

        bool Meets(RigidBodyShape shape, RigidBodyShape other, in JBoundingBox box)
        {
            if (other.RigidBody is not { } otherBody || ReferenceEquals(otherBody, body)) return false;
            if (kinematic && otherBody.MotionType != MotionType.Dynamic) return false;
            var closing = v - otherBody.Velocity;
            float closingSpeed = closing.Length();
            float bothTurning = ColliderShape.SpinSpeedOf(shape, spin) * dt;
            if (otherBody.AngularVelocity != JVector.Zero)
                bothTurning += ColliderShape.SpinSpeedOf(other, JVector.ConjugatedTransform(otherBody.AngularVelocity, otherBody.Orientation)) * dt;
            float relative = closingSpeed * dt + bothTurning;
            if (relative == 0f) return false;
            var reached = Grown(box, dt * closing, bothTurning + (turnable ? speed * dt : 0f));
            if (JBoundingBox.Disjoint(reached, other.WorldBoundingBox)) return false;
            if (!KeepsPair(shape, other) || !((IBroadPhaseFilter)this).Filter(shape, other)) return false;
            var dir = closingSpeed > 0f ? closing * (1f / closingSpeed) : JVector.UnitY;
            float across = MathF.Min(
                ColliderShape.CrossingOf(other, JVector.ConjugatedTransform(dir, otherBody.Orientation)),
                ColliderShape.CrossingOf(shape, JVector.ConjugatedTransform(dir, orientation)));
            return relative > SweepDepth * across;
        }
    }

    private void FileStatics()
    {
        _gridDirty = false;
        _nearStatics.Clear();
        foreach (var c in _colliders)
            if (c.Shape is not null && !c.SyncedTrigger && c.Attached is null) _nearStatics.Add(c.Shape);
        _statics.Build(_nearStatics);
    }

    // The box moved along the motion, both ends kept, and grown on every side.
    private static JBoundingBox Grown(in JBoundingBox box, in JVector motion, float margin)
    {
        var m = new JVector(margin);
        var moved = new JBoundingBox(box.Min + motion, box.Max + motion);
        return new JBoundingBox(JVector.Min(box.Min, moved.Min) - m, JVector.Max(box.Max, moved.Max) + m);
    }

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
        _shapesDirty = true;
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
        _shapesDirty = true;
    }
}
