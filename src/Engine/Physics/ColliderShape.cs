using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Mintline.Engine;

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
