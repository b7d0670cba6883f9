using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Mintline.Engine;

/// <summary>Overlaps of trigger colliders turned into enter and exit callbacks.</summary>
internal sealed partial class PhysicsWorld
{
    private static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    // Most triggers stand still and most steps nothing moving is near them: only a moving collider can make a pair
    // with a static trigger, and moving colliders tend to keep together, so a static trigger outside the box around
    // all of them has no pair and is not searched.
    // Skipping such a trigger changes no result: the pairs still come in the same order.
    private JBoundingBox MovingBounds(out bool any)
    {
        any = false;
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var o = _colliders[i];
            if (o.Attached is null || o.Shape?.RigidBody is null) continue;
            var box = o.Shape.WorldBoundingBox;
            min = JVector.Min(min, box.Min);
            max = JVector.Max(max, box.Max);
            any = true;
        }
        var margin = new JVector(ReachMargin);
        return new JBoundingBox(min - margin, max + margin);
    }

    // Room for the contact tolerance of the overlap test, which may call shapes a hair apart overlapping.
    private const float ReachMargin = 0.01f;

    private void FindTriggerPairs()
    {
        _nextPairs.Clear();
        var moving = MovingBounds(out bool anyMoving);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsTrigger || c.Shape?.RigidBody is not { } bodyA) continue;
            if (c.Attached is null && (!anyMoving || JBoundingBox.Disjoint(c.Shape.WorldBoundingBox, moving))) continue;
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
}
