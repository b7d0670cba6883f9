/*
 * Keeps the lists of colliders and bodies that Sync walks. Registering only files the object and
 * marks colliders dirty; the next Sync creates bodies, resolves which body a collider belongs to
 * and builds its shape. Unregistering takes shapes and bodies out of the library's world at once.
 * Slot is the object's index in its list, and RegisteredIn makes a repeated call return early.
 */
using Jitter2.Dynamics;

namespace Mintline.Engine;

/// <summary>Colliders and bodies joining and leaving the world.</summary>
internal sealed partial class PhysicsWorld
{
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
        // The last entry fills the hole: removing slot 1 of 4 moves slot 3 to 1. Slot is reset
        // only afterwards, because c may itself be the last entry.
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
        LookForBodiesAgain(rb.Transform);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.RegisteredIn != this) return;
        // Detach needs rb.Body to take shapes off it, so this loop runs before the body is
        // removed.
        foreach (var c in _colliders)
            if (ReferenceEquals(c.Attached, rb)) Detach(c);
        if (rb.Body is not null)
        {
            // CreateBody takes these velocities back if the Rigidbody is registered again.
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
        LookForBodiesAgain(rb.Transform);
    }

    // Only the colliders at or below a body's object can belong to it: those look for their body again at the next sync.
    private static void LookForBodiesAgain(Transform t)
    {
        var components = t.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c) c.StructureDirty = true;
        for (int i = 0; i < t.ChildCount; i++) LookForBodiesAgain(t.GetChild(i));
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
            // A collider on the body's own object has its shape on that body; one on a child
            // object has its own body, removed below.
            if (c.OnAttachedBody && c.Attached?.Body is { } body)
            {
                body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                c.Attached.ShapeCount--;
                c.Attached.MassDirty = true;
            }
            c.Shape = null;
            _shapesDirty = true;
        }
        if (c.OwnBody is not null)
        {
            _world.Remove(c.OwnBody);
            c.OwnBody = null;
        }
        c.Attached = null;
        c.OnAttachedBody = false;
        // Makes the next sync resolve the collider again; Resolve, which also calls Detach, clears
        // the flag itself.
        c.StructureDirty = true;
    }
}
