using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// Triangle mesh: vertex positions and normals (optionally texture coordinates and colours), and one
/// or more sub-meshes, each a list of triangle indices drawn with its own material.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "Mesh";

    public Vector3[] Positions { get; set; } = Array.Empty<Vector3>();

    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();

    public Vector2[]? TexCoords { get; set; }

    /// <summary>Triangle indices per sub-mesh, three per triangle, wound so that cross(b - a, c - a) points outward.</summary>
    public List<int[]> SubMeshes { get; } = new();

    /// <summary>Bumped on every change so renderers know when to upload again.</summary>
    public int Version { get; private set; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => SubMeshes.Sum(s => s.Length / 3);

    public void MarkChanged() => Version++;

    /// <summary>Axis-aligned bounds of the positions.</summary>
    public (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            if (Positions.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in Positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return (min, max);
        }
    }
}
