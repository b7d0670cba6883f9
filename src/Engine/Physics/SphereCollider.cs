/*
 * Turns an authored radius into a Jitter sphere; the setter only validates, stores and marks the
 * geometry dirty, building no shape itself.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Mintline.Engine;

/// <summary>A sphere; a non-uniform scale uses the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    [Authored] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            RequirePositive(value, nameof(Radius), this);
            _radius = value;
            GeometryDirty = true;
        }
    }

    /// <summary>
    /// The largest scale axis multiplies the radius: 0.5 at scale (1, 3, 2) gives 1.5.
    /// </summary>
    internal override RigidBodyShape BuildShape(Vector3 scale)
        => new SphereShape(_radius * MathF.Max(Abs(scale.X), MathF.Max(Abs(scale.Y), Abs(scale.Z))));
}
