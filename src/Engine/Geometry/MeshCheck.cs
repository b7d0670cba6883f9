using System.Numerics;

namespace Mintline.Engine;

/// <summary>Checks that a mesh is a clean solid: closed, no degenerate triangles, outward winding; and measures it.</summary>
public static class MeshCheck
{
    /// <summary>
    /// Examines <paramref name="mesh"/>. Vertices are matched by exact position, so split normals or
    /// texture seams do not count as open edges. A triangle is degenerate when its area is below
    /// <paramref name="minArea"/> or it repeats a position.
    /// </summary>
    public static MeshReport Examine(Mesh mesh, double minArea = 1e-12)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var ids = new Dictionary<Vector3, int>();
        var id = new int[mesh.Positions.Length];
        for (int i = 0; i < id.Length; i++)
        {
            if (!ids.TryGetValue(mesh.Positions[i], out var k)) ids[mesh.Positions[i]] = k = ids.Count;
            id[i] = k;
        }
        var directed = new Dictionary<(int, int), int>();
        int triangles = 0, degenerate = 0;
        double volume = 0, area = 0;
        foreach (var sub in mesh.SubMeshes)
        {
            for (int t = 0; t + 2 < sub.Length; t += 3)
            {
                triangles++;
                int a = id[sub[t]], b = id[sub[t + 1]], c = id[sub[t + 2]];
                var pa = ToD(mesh.Positions[sub[t]]);
                var pb = ToD(mesh.Positions[sub[t + 1]]);
                var pc = ToD(mesh.Positions[sub[t + 2]]);
                var cross = Vector3D.Cross(pb - pa, pc - pa);
                double triArea = cross.Length * 0.5;
                area += triArea;
                volume += Vector3D.Dot(pa, Vector3D.Cross(pb, pc)) / 6.0;
                if (a == b || b == c || a == c || triArea < minArea) degenerate++;
                Count(directed, a, b);
                Count(directed, b, c);
                Count(directed, c, a);
            }
        }
        int open = 0, over = 0, wrong = 0;
        foreach (var ((u, v), n) in directed)
        {
            if (u > v && directed.ContainsKey((v, u))) continue; // counted once from the smaller end
            directed.TryGetValue((v, u), out int back);
            if (n + back == 1) open++;
            else if (n + back > 2) over++;
            else if (n != back) wrong++;
        }
        return new MeshReport(triangles, degenerate, open, over, wrong, volume, area);
    }

    private static void Count(Dictionary<(int, int), int> edges, int u, int v)
    {
        edges.TryGetValue((u, v), out int n);
        edges[(u, v)] = n + 1;
    }

    private static Vector3D ToD(Vector3 v) => new(v.X, v.Y, v.Z);
}
