using System.Numerics;
using Jitter2.LinearMath;

namespace Mintline.Engine;

/// <summary>The fixed step and the write-back of dynamic bodies.</summary>
internal sealed partial class PhysicsWorld
{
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
}
