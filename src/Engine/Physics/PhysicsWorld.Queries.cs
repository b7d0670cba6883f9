using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Mintline.Engine;

/// <summary>The broad-phase filter for contacts, and ray and sphere queries.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// The broad phase's own pair test: pairs that can never touch (triggers, layers that ignore each other, parts of
    /// one body) are not kept as potential pairs at all, so the library neither stores them nor offers them to the
    /// contact and sweep passes every step. It reads the values the last sync took; a change makes the sync rebuild
    /// the pairs.
    /// </summary>
    private static bool KeepsPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (!JWorld.DefaultDynamicTreeFilter(proxyA, proxyB)) return false;
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        var ca = a.Owner;
        var cb = b.Owner;
        if (ca.SyncedTrigger || cb.SyncedTrigger) return false;
        if (ca.Attached is not null && ReferenceEquals(ca.Attached, cb.Attached)) return false;
        return Physics.LayersCollide(ca.Layer, cb.Layer);
    }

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
