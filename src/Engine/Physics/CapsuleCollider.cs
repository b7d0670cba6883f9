/*
 * Describes a capsule by radius, full height and axis, and builds its physics shape with the
 * object's scale applied. Setters validate before they store and mark the geometry dirty, so a
 * rejected value changes nothing.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Mintline.Engine;

/// <summary>A capsule along one local axis (<see cref="Direction"/>: 0 = X, 1 = Y, 2 = Z); <see cref="Height"/> includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [Authored] private float _radius = 0.5f;
    [Authored] private float _height = 2f;
    [Authored] private int _direction = 1;

    public float Radius { get => _radius; set { RequirePositive(value, nameof(Radius), this); _radius = value; GeometryDirty = true; } }

    public float Height { get => _height; set { RequirePositive(value, nameof(Height), this); _height = value; GeometryDirty = true; } }

    public int Direction { get => _direction; set { RequireAxis(value, this); _direction = value; GeometryDirty = true; } }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var (along, across) = AxisScale(scale, _direction);
        float r = _radius * across;
        // CapsuleShape's length leaves out the caps: the defaults at scale 1 give 2 - 2 * 0.5 = 1.
        // A height below the diameter gives 0, a sphere.
        float length = MathF.Max(_height * along - 2f * r, 0f);
        return new CapsuleShape(r, length);
    }

    /// <summary>
    /// The cross-section must stay round, so the larger cross scale wins: (1, 2, 3) on axis 0 gives
    /// (1, 3).
    /// </summary>
    internal static (float along, float across) AxisScale(Vector3 scale, int axis) => axis switch
    {
        0 => (Abs(scale.X), MathF.Max(Abs(scale.Y), Abs(scale.Z))),
        2 => (Abs(scale.Z), MathF.Max(Abs(scale.X), Abs(scale.Y))),
        _ => (Abs(scale.Y), MathF.Max(Abs(scale.X), Abs(scale.Z))),
    };
}
