/*
 * Builds vertex and index lists for three shapes and wraps them as meshes with one submesh each. A
 * stored mesh is handed out again as the same object, so a change made to it reaches every holder;
 * cylinders are stored per segment count. Triangles are wound so that the cross product of their
 * edges points outward.
 */
using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The few meshes the demo scenes need (unit box, cylinder along y, sphere), cached.</summary>
internal static class DemoPrimitives
{
    private static Mesh? _box, _sphere;
    private static readonly Dictionary<int, Mesh> Cylinders = new();

    public static Mesh Box()
    {
        if (_box is not null) return _box;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // A u parallel to n would make the cross product zero, so the two Y faces take X
            // instead. With v = n × u, both triangles of the quad face along n.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int b = pos.Count;
            foreach (var (a, c) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                pos.Add((n + u * a + v * c) * 0.5f);
                // Corners are repeated for each face, 24 in all, to keep the normals flat.
                nrm.Add(n);
            }
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        _box = new Mesh { Name = "Box", Positions = pos.ToArray(), Normals = nrm.ToArray() };
        _box.SubMeshes.Add(idx.ToArray());
        return _box;
    }

    /// <summary>Radius 0.5, height 1 (y from -0.5 to 0.5).</summary>
    public static Mesh Cylinder(int segments)
    {
        if (Cylinders.TryGetValue(segments, out var m)) return m;
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        // The last column repeats the first after a full turn, so the index loop can use column i
        // + 1 without wrapping: 8 segments give 9 columns and 18 side vertices.
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.PI * 2f / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            pos.Add(d * 0.5f + new Vector3(0, -0.5f, 0)); nrm.Add(d);
            pos.Add(d * 0.5f + new Vector3(0, 0.5f, 0)); nrm.Add(d);
        }
        for (int i = 0; i < segments; i++)
        {
            int b = i * 2;
            idx.AddRange(new[] { b, b + 1, b + 3, b, b + 3, b + 2 });
        }
        foreach (float y in new[] { 0.5f, -0.5f })
        {
            // Caps get their own rim vertices, because their normals are vertical while the side's
            // are radial; the rim starts at c + 1, after the centre.
            int c = pos.Count;
            pos.Add(new Vector3(0, y, 0)); nrm.Add(new Vector3(0, MathF.Sign(y), 0));
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.PI * 2f / segments;
                pos.Add(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f)); nrm.Add(new Vector3(0, MathF.Sign(y), 0));
            }
            // Outward: cross(b - a, c - a) points up on the top cap, down on the bottom one.
            for (int i = 0; i < segments; i++)
                idx.AddRange(y > 0 ? new[] { c, c + 2 + i, c + 1 + i } : new[] { c, c + 1 + i, c + 2 + i });
        }
        m = new Mesh { Name = "Cylinder", Positions = pos.ToArray(), Normals = nrm.ToArray() };
        m.SubMeshes.Add(idx.ToArray());
        Cylinders[segments] = m;
        return m;
    }

    /// <summary>Radius 0.5.</summary>
    public static Mesh Sphere(int rings, int segments)
    {
        if (_sphere is not null) return _sphere;
        var pos = new List<Vector3>();
        var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.PI * 2f * s / segments;
                pos.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // Each row holds segments + 1 vertices: with 4 segments, r = 1 and s = 2 give a =
                // 7 and b = 12, the vertex below it.
                int a = r * (segments + 1) + s, b = a + segments + 1;
                idx.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        // The points are still unit vectors here, so they serve as normals unchanged and are
        // halved only for the positions.
        _sphere = new Mesh { Name = "Sphere", Positions = pos.Select(p => p * 0.5f).ToArray(), Normals = pos.ToArray() };
        _sphere.SubMeshes.Add(idx.ToArray());
        return _sphere;
    }
}
