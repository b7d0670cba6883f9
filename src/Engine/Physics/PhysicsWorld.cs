using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Mintline.Engine;

/// <summary>
/// The engine's side of the Jitter world: keeps bodies and shapes in step with the scene, runs the fixed
/// step, writes dynamic bodies back to their transforms and turns overlaps into trigger callbacks.
/// Created when the first collider or body is enabled (or the first query runs) and dropped when the engine
/// resets. Main thread only; the Jitter step runs single-threaded so runs are reproducible.
/// </summary>
internal sealed class PhysicsWorld : IBroadPhaseFilter
{
    private static PhysicsWorld? _current;
    private static bool _hooked;

    private readonly JWorld _world = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private Dictionary<long, (Collider a, Collider b)> _pairs = new();
    private Dictionary<long, (Collider a, Collider b)> _nextPairs = new();
    private readonly List<(Collider a, Collider b, bool enter)> _events = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<RaycastHit> _hits = new();
    private readonly Action _tick;
    private bool _structureDirty;

    private PhysicsWorld()
    {
        _world.BroadPhaseFilter = this;
        _world.AllowDeactivation = true;
        _world.Gravity = Physics.GravityValue;
        _world.SubstepCount = Physics.SubstepValue;
        _world.SolverIterations = (6, 2);
        // Sweep only pairs closing faster than 2 m/s: slower, a step moves a body less than a thin coin is thick,
        // and sweeping the slow pairs of coins resting on pegs and pots cost more than the rest of a Plinko step.
        _world.CcdVelocityThreshold = 2f;
        _tick = Tick;
    }

    internal static PhysicsWorld? Current => _current;

    internal static PhysicsWorld GetOrCreate()
    {
        if (_current is not null) return _current;
        HookReset();
        _current = new PhysicsWorld();
        EngineLoop.AddSystem(FrameStage.Physics, _current._tick);
        return _current;
    }

    internal static void HookReset()
    {
        if (_hooked) return;
        _hooked = true;
        EngineLoop.Resetting += Drop;
    }

    private static void Drop()
    {
        var w = _current;
        _current = null;
        w?.Dispose();
        Physics.ResetSettings();
    }

    internal JWorld Jitter => _world;

    internal int ColliderCount => _colliders.Count;

    internal void SetGravity(Vector3 g) => _world.Gravity = g;

    internal void SetSubsteps(int n) => _world.SubstepCount = n;

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        if (c.RegisteredIn == this) return;
        c.RegisteredIn = this;
        c.Slot = _colliders.Count;
        _colliders.Add(c);
        c.StructureDirty = true;
        c.GeometryDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.RegisteredIn != this) return;
        Detach(c);
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[c.Slot] = moved;
        moved.Slot = c.Slot;
        _colliders.RemoveAt(last);
        c.Slot = -1;
        c.RegisteredIn = null;
        // A collider that leaves raises no exit: forget its pairs.
        RemovePairsOf(c, _pairs);
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.RegisteredIn == this) return;
        rb.RegisteredIn = this;
        rb.Slot = _bodies.Count;
        _bodies.Add(rb);
        _structureDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.RegisteredIn != this) return;
        foreach (var c in _colliders)
            if (ReferenceEquals(c.Attached, rb)) Detach(c);
        if (rb.Body is not null)
        {
            if (!rb.IsKinematic) rb.KeepPending(rb.Body.Velocity, rb.Body.AngularVelocity);
            _world.Remove(rb.Body);
            rb.Body = null;
        }
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[rb.Slot] = moved;
        moved.Slot = rb.Slot;
        _bodies.RemoveAt(last);
        rb.Slot = -1;
        rb.RegisteredIn = null;
        rb.ShapeCount = 0;
        _structureDirty = true;
    }

    private static void RemovePairsOf(Collider c, Dictionary<long, (Collider a, Collider b)> pairs)
    {
        if (pairs.Count == 0) return;
        List<long>? gone = null;
        foreach (var (key, pair) in pairs)
            if (ReferenceEquals(pair.a, c) || ReferenceEquals(pair.b, c)) (gone ??= new()).Add(key);
        if (gone is null) return;
        foreach (var k in gone) pairs.Remove(k);
    }

    private void Detach(Collider c)
    {
        if (c.Shape is not null)
        {
            if (c.OnAttachedBody && c.Attached?.Body is { } body)
            {
                body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                c.Attached.ShapeCount--;
                c.Attached.MassDirty = true;
            }
            c.Shape = null;
        }
        if (c.OwnBody is not null)
        {
            _world.Remove(c.OwnBody);
            c.OwnBody = null;
        }
        c.Attached = null;
        c.OnAttachedBody = false;
        c.StructureDirty = true;
    }

    private void Dispose()
    {
        foreach (var c in _colliders)
        {
            c.RegisteredIn = null;
            c.Shape = null;
            c.OwnBody = null;
            c.Attached = null;
            c.Slot = -1;
        }
        foreach (var rb in _bodies)
        {
            rb.RegisteredIn = null;
            rb.Body = null;
            rb.Slot = -1;
        }
        _colliders.Clear();
        _bodies.Clear();
        _pairs.Clear();
        _world.Dispose();
    }

    // ---------------------------------------------------------------- sync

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
            c.Layer = c.SceneObject.Layer;
            var scale = t.LossyScale;
            if (c.GeometryDirty || scale != c.SyncedScale || (c is MeshCollider m && m.MeshChanged)) Rebuild(c, scale);
            if (c.OwnBody is null) continue;
            var pos = t.Position;
            var rot = t.WorldRotation;
            if (pos == c.SyncedPosition && rot == c.SyncedRotation) continue;
            if (pos != c.SyncedPosition) c.OwnBody.Position = pos;
            if (rot != c.SyncedRotation) c.OwnBody.Orientation = rot;
            c.SyncedPosition = pos;
            c.SyncedRotation = rot;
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
        // The library's default sleep speed (about 0.3 units/s) freezes small coins balanced on a peg.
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

    // ---------------------------------------------------------------- step

    private void Tick() => Step(Time.FixedDeltaTime);

    internal void Step(float dt)
    {
        Sync(dt);
        // Without a simulated body a step has nothing to move: placed bodies already stand in the broad phase,
        // and triggers are found below.
        if (HasDynamicBody())
        {
            _world.Step(dt, Physics.MultithreadedValue);
            WriteBack();
            HoldKinematicBodies();
        }
        FindTriggerPairs();
        DispatchTriggers();
    }

    private bool HasDynamicBody()
    {
        foreach (var rb in _bodies)
            if (!rb.IsKinematic) return true;
        return false;
    }

    private void WriteBack()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body is null || rb.IsKinematic || !body.IsActive) continue;
            Vector3 pos = body.Position;
            Quaternion rot = body.Orientation;
            if (!Mathx.IsFinite(pos) || !Mathx.IsFinite(rot) || !Mathx.IsFinite((Vector3)body.Velocity))
            {
                // Keep one broken body from spreading through the world: put it back where it was, at rest.
                Log.Error($"Rigidbody:{rb.Name}:the simulation gave a non-finite pose; the body is put back at rest", rb);
                body.Position = rb.WrittenPosition;
                body.Orientation = rb.WrittenRotation;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                continue;
            }
            var t = rb.Transform;
            t.Position = pos;
            t.WorldRotation = rot;
            rb.WrittenPosition = t.Position;
            rb.WrittenRotation = t.WorldRotation;
        }
    }

    private static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    private void FindTriggerPairs()
    {
        _nextPairs.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsTrigger || c.Shape?.RigidBody is not { } bodyA) continue;
            _candidates.Clear();
            var box = c.Shape.WorldBoundingBox;
            _world.DynamicTree.Query(_candidates, box);
            foreach (var proxy in _candidates)
            {
                if (proxy is not ColliderShape s || ReferenceEquals(s.Owner, c) || s.RigidBody is not { } bodyB) continue;
                var o = s.Owner;
                if (o.IsTrigger && o.InstanceId < c.InstanceId) continue; // found from the other trigger's side
                if (c.Attached is null && o.Attached is null) continue;    // two static colliders never meet
                if (c.Attached is not null && ReferenceEquals(c.Attached, o.Attached)) continue;
                if (!Physics.LayersCollide(c.Layer, o.Layer)) continue;
                var posA = bodyA.Position;
                var posB = bodyB.Position;
                var oriA = bodyA.Orientation;
                var oriB = bodyB.Orientation;
                if (!NarrowPhase.Overlap(c.Shape, s, oriA, oriB, posA, posB)) continue;
                _nextPairs[PairKey(c, o)] = (c, o);
            }
        }
        _events.Clear();
        foreach (var (key, pair) in _pairs)
            if (!_nextPairs.ContainsKey(key)) _events.Add((pair.a, pair.b, false));
        foreach (var (key, pair) in _nextPairs)
            if (!_pairs.ContainsKey(key)) _events.Add((pair.a, pair.b, true));
        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        _nextPairs.Clear();
    }

    private void DispatchTriggers()
    {
        if (_events.Count == 0) return;
        try
        {
            foreach (var (a, b, enter) in _events)
            {
                // A collider disabled by an earlier callback of this step gets no further callbacks.
                if (a.RegisteredIn != this || b.RegisteredIn != this) continue;
                Deliver(a, b, enter);
                Deliver(b, a, enter);
            }
        }
        finally
        {
            _events.Clear();
        }
    }

    private static void Deliver(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed) return;
        var obj = self.SceneObject;
        Send(obj, other, enter);
        var rb = self.Attached;
        if (rb is not null && !rb.IsDestroyed && !ReferenceEquals(rb.SceneObject, obj)) Send(rb.SceneObject, other, enter);
    }

    // Like the usual engines, trigger messages reach every behaviour of the object, enabled or not.
    private static void Send(SceneObject obj, Collider other, bool enter)
    {
        var list = obj.Components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.IsDestroyed || b is Collider) continue;
            try
            {
                if (enter) b.CallOnTriggerEnter(other);
                else b.CallOnTriggerExit(other);
            }
            catch (Exception e)
            {
                Log.Error($"{b.GetType().Name}:{(enter ? "OnTriggerEnter" : "OnTriggerExit")}:{obj.Name}", e, b);
            }
        }
    }

    // ---------------------------------------------------------------- filters and queries

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        var ca = a.Owner;
        var cb = b.Owner;
        if (ca.IsTrigger || cb.IsTrigger) return false;
        if (ca.Attached is not null && ReferenceEquals(ca.Attached, cb.Attached)) return false;
        return Physics.LayersCollide(ca.Layer, cb.Layer);
    }

    internal int Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool triggers, Span<RaycastHit> results)
    {
        Sync();
        _candidates.Clear();
        JVector o = origin, d = direction;
        _world.DynamicTree.Query(_candidates, o, d);
        _hits.Clear();
        foreach (var proxy in _candidates)
        {
            if (proxy is not ColliderShape s || s.RigidBody is null) continue;
            var c = s.Owner;
            if (!triggers && c.IsTrigger) continue;
            if ((layerMask & (1 << c.Layer)) == 0) continue;
            if (!s.RayCast(o, d, out var normal, out float lambda)) continue;
            if (lambda <= 0f && normal.LengthSquared() == 0f) continue; // the ray starts inside: not a hit
            if (lambda > maxDistance) continue;
            _hits.Add(new RaycastHit(c, origin + direction * lambda, normal, lambda));
        }
        _hits.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        int n = Math.Min(_hits.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = _hits[i];
        return n;
    }

    private SphereShape? _probe;

    internal int OverlapSphere(Vector3 center, float radius, int layerMask, bool triggers, List<Collider> results)
    {
        Sync();
        _probe ??= new SphereShape(radius);
        _probe.Radius = radius;
        _candidates.Clear();
        JVector cpos = center;
        var box = new JBoundingBox(cpos - new JVector(radius), cpos + new JVector(radius));
        _world.DynamicTree.Query(_candidates, box);
        int before = results.Count;
        var identity = JQuaternion.Identity;
        foreach (var proxy in _candidates)
        {
            if (proxy is not ColliderShape s || s.RigidBody is not { } body) continue;
            var c = s.Owner;
            if (!triggers && c.IsTrigger) continue;
            if ((layerMask & (1 << c.Layer)) == 0) continue;
            var pos = body.Position;
            var ori = body.Orientation;
            if (NarrowPhase.Overlap(_probe, s, identity, ori, cpos, pos) && !results.Contains(c)) results.Add(c);
        }
        return results.Count - before;
    }
}
