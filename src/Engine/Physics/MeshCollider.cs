using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Mintline.Engine;

/// <summary>
/// A collider shaped by a mesh. Only convex shapes are simulated: the collider is the convex hull of the
/// mesh's points (a flat round mesh gives a disc). A mesh with fewer than four points that span a volume is
/// rejected when the collider is built, with a logged error, and the collider stays out of the world.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Authored] private Mesh? _sharedMesh;
    private int _meshVersion = -1;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            GeometryDirty = true;
        }
    }

    internal bool MeshChanged => _sharedMesh is not null && _sharedMesh.Version != _meshVersion;

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var mesh = _sharedMesh ?? GetComponent<MeshRenderer>()?.Mesh
            ?? throw new InvalidOperationException($"MeshCollider: {Name}: no mesh");
        _meshVersion = mesh.Version;
        var points = new JVector[mesh.Positions.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var p = mesh.Positions[i] * new Vector3(Abs(scale.X), Abs(scale.Y), Abs(scale.Z));
            points[i] = new JVector(p.X, p.Y, p.Z);
        }
        if (points.Length < 4) throw new ArgumentException($"MeshCollider: {Name}: a convex collider needs at least four points");
        return new PointCloudShape(points);
    }
}
