namespace Mintline.Engine;

/// <summary>A convex planar polygon.</summary>
internal sealed class Poly
{
    public Vector3D[] Points;
    public Vector3D Normal;
    public double W;
    public int Sub;

    private Poly(Vector3D[] points, Vector3D normal, double w, int sub)
    {
        Points = points;
        Normal = normal;
        W = w;
        Sub = sub;
    }

    // Polygons live for one cut only (the result copies their points), so each thread hands out the same objects
    // and point arrays again from cut to cut: Reuse starts over. Arrays are kept per length, as Points is exact.
    private sealed class Arena
    {
        public readonly List<Poly> Polys = new();
        public int Used;
        public readonly List<Vector3D[]>[] Arrays = new List<Vector3D[]>[MaxPooledLength + 1];
        public readonly int[] ArraysUsed = new int[MaxPooledLength + 1];
    }

    private const int MaxPooledLength = 16;

    [ThreadStatic] private static Arena? _arena;

    /// <summary>Starts handing out the thread's polygons from the first again: every polygon handed out before is done with.</summary>
    public static void Reuse()
    {
        var arena = _arena ??= new Arena();
        arena.Used = 0;
        Array.Clear(arena.ArraysUsed);
    }

    public static Poly Make(ReadOnlySpan<Vector3D> points, Vector3D normal, double w, int sub)
    {
        var arena = _arena ??= new Arena();
        Vector3D[] array;
        int n = points.Length;
        if (n <= MaxPooledLength)
        {
            var pool = arena.Arrays[n] ??= new List<Vector3D[]>();
            if (arena.ArraysUsed[n] < pool.Count) array = pool[arena.ArraysUsed[n]];
            else pool.Add(array = new Vector3D[n]);
            arena.ArraysUsed[n]++;
        }
        else array = new Vector3D[n];
        points.CopyTo(array);
        Poly poly;
        if (arena.Used < arena.Polys.Count)
        {
            poly = arena.Polys[arena.Used];
            (poly.Points, poly.Normal, poly.W, poly.Sub) = (array, normal, w, sub);
        }
        else arena.Polys.Add(poly = new Poly(array, normal, w, sub));
        arena.Used++;
        return poly;
    }

    public static Poly Of(Vector3D a, Vector3D b, Vector3D c, int sub)
    {
        var n = Vector3D.Cross(b - a, c - a).Normalized();
        Span<Vector3D> points = stackalloc Vector3D[3];
        (points[0], points[1], points[2]) = (a, b, c);
        return Make(points, n, Vector3D.Dot(n, a), sub);
    }

    public Vector3D Centroid
    {
        get
        {
            var s = new Vector3D(0, 0, 0);
            foreach (var p in Points) s += p;
            return s * (1.0 / Points.Length);
        }
    }
}
