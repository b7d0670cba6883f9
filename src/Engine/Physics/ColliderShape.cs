using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Mintline.Engine;

/// <summary>The engine's shape wrapper: the collider's offset and axis, and the way back to the collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;

    /// <summary>How far any point of the shape lies from its body's origin.</summary>
    public readonly float Reach;

    /// <summary>The shape's least width over its own axes and their diagonals: how thin it is wherever it is met.</summary>
    public readonly float Thickness;

    // A sphere looks the same however it turns, a cylinder or capsule however it turns about its axis: turning that
    // way moves none of its surface, so it cannot carry the shape into anything.
    private readonly bool _roundEverywhere;
    private readonly JVector _roundAxis;
    private readonly float _offAxis;

    // Widths along the body's axes (a box's own axes) or along and across a round shape's axis.
    private readonly bool _box;
    private readonly JVector _widths;
    private readonly float _alongAxis, _acrossAxis;

    public ColliderShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix linear) : base(inner, translation, linear)
    {
        Owner = owner;
        Reach = ReachOf(this);
        Thickness = LeastWidth(this);
        _roundEverywhere = inner is SphereShape;
        if (inner is CylinderShape or CapsuleShape)
        {
            _roundAxis = JVector.Normalize(JVector.Transform(JVector.UnitY, linear));
            _offAxis = (translation - JVector.Dot(translation, _roundAxis) * _roundAxis).Length();
            _alongAxis = Width(this, _roundAxis);
            var across = JVector.Cross(_roundAxis, MathF.Abs(_roundAxis.X) < 0.9f ? JVector.UnitX : JVector.UnitY);
            _acrossAxis = Width(this, JVector.Normalize(across));
        }
        _box = inner is BoxShape;
        if (_box) _widths = new JVector(Width(this, JVector.UnitX), Width(this, JVector.UnitY), Width(this, JVector.UnitZ));
    }

    internal static float ReachOf(RigidBodyShape shape)
    {
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        return JVector.Max(JVector.Abs(box.Min), JVector.Abs(box.Max)).Length();
    }

    /// <summary>
    /// How fast the shape's surface can move while its body turns at <paramref name="spin"/> (in the body's frame,
    /// about its origin), leaving out turning that only spins a round shape about itself.
    /// </summary>
    public float SpinSpeed(in JVector spin)
    {
        if (_roundEverywhere) return spin.Length() * Translation.Length();
        if (_roundAxis == JVector.Zero) return spin.Length() * Reach;
        float along = JVector.Dot(spin, _roundAxis);
        return (spin - along * _roundAxis).Length() * Reach + MathF.Abs(along) * _offAxis;
    }

    internal static float SpinSpeedOf(RigidBodyShape shape, in JVector spin)
        => shape is ColliderShape own ? own.SpinSpeed(spin) : spin.Length() * ReachOf(shape);

    /// <summary>
    /// How far a line through the shape's centre along <paramref name="direction"/> (a unit vector in its body's
    /// frame) runs inside it: how far another shape moving that way has to go to cross it.
    /// </summary>
    public float Crossing(in JVector direction)
    {
        if (_box)
        {
            return MathF.Min(Across(_widths.X, direction.X), MathF.Min(Across(_widths.Y, direction.Y), Across(_widths.Z, direction.Z)));
        }
        if (_roundAxis != JVector.Zero)
        {
            float along = JVector.Dot(direction, _roundAxis);
            return MathF.Min(Across(_alongAxis, along), Across(_acrossAxis, (direction - along * _roundAxis).Length()));
        }
        return Thickness;
    }

    private static float Across(float width, float part) => MathF.Abs(part) > 1e-6f ? width / MathF.Abs(part) : float.MaxValue;

    internal static float CrossingOf(RigidBodyShape shape, in JVector direction)
        => shape is ColliderShape own ? own.Crossing(direction) : LeastWidth(shape);

    /// <summary>The shape's width along <paramref name="direction"/> (a unit vector in its body's frame).</summary>
    internal static float Width(RigidBodyShape shape, in JVector direction)
    {
        shape.SupportMap(direction, out var far);
        shape.SupportMap(-direction, out var near);
        return JVector.Dot(far - near, direction);
    }

    private static readonly JVector[] WidthDirections = MakeWidthDirections();

    private static JVector[] MakeWidthDirections()
    {
        var list = new List<JVector>();
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                for (int z = 0; z <= 1; z++)
                {
                    // One of each opposite pair: the width along -d is the width along d.
                    var d = new JVector(x, y, z);
                    if (d == JVector.Zero || z == 0 && (y < 0 || y == 0 && x < 0)) continue;
                    list.Add(JVector.Normalize(d));
                }
        return list.ToArray();
    }

    private static float LeastWidth(RigidBodyShape shape)
    {
        float least = float.MaxValue;
        foreach (var d in WidthDirections) least = MathF.Min(least, Width(shape, d));
        return least;
    }
}
