using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Mintline.Engine;

/// <summary>An oriented box.</summary>
public sealed class BoxCollider : Collider
{
    [Authored] private Vector3 _size = Vector3.One;

    /// <summary>Full extents in local space; may change at run time (applied at the next step or query).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!Mathx.IsFinite(value) || value.X <= 0f || value.Y <= 0f || value.Z <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"BoxCollider: {Name}: the size must be finite and above zero on every axis");
            _size = value;
            GeometryDirty = true;
        }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale)
        => new BoxShape(new JVector(_size.X * Abs(scale.X), _size.Y * Abs(scale.Y), _size.Z * Abs(scale.Z)));
}
