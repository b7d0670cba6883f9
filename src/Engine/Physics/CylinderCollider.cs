/*
 * Holds a cylinder's radius, height and axis; each setter checks its value and marks the geometry
 * dirty, so the next sync has BuildShape make a new shape.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Mintline.Engine;

/// <summary>A round cylinder along one local axis (0 = X, 1 = Y, 2 = Z); a low height makes a thin disc.</summary>
public sealed class CylinderCollider : Collider
{
    [Authored] private float _radius = 0.5f;
    [Authored] private float _height = 1f;
    [Authored] private int _direction = 1;

    public float Radius { get => _radius; set { RequirePositive(value, nameof(Radius), this); _radius = value; GeometryDirty = true; } }

    public float Height { get => _height; set { RequirePositive(value, nameof(Height), this); _height = value; GeometryDirty = true; } }

    public int Direction { get => _direction; set { RequireAxis(value, this); _direction = value; GeometryDirty = true; } }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var (along, across) = CapsuleCollider.AxisScale(scale, _direction);
        // The axis only picks the scale factors here; PhysicsWorld.Rebuild turns the finished
        // shape with AxisMatrix.
        return new CylinderShape(_height * along, _radius * across);
    }
}
