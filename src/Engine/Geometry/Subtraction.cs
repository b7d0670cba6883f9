using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// One A-minus-B computation in A's local space, in double precision.
/// <para>
/// Outline: triangles of A near B are split by a BSP tree of B and each piece is kept when the solid
/// just behind it lies outside B; B's triangles are split by a BSP tree of A's nearby triangles and
/// each piece is kept (turned inside out) when the solid on both sides of it lies inside A. A triangle
/// whose pieces all survive stays whole. Inside tests count ray crossings along one axis with a
/// consistent tie rule, so a ray through a shared edge or vertex counts once. Vertices are welded,
/// T-junctions are closed by inserting the vertex into the longer edge, and slivers are removed.
/// </para>
/// </summary>
internal sealed class Subtraction
{
    // The working lists and arrays of a cut, kept from cut to cut (one set per thread) so that a cut allocates
    // little beside its result. Each cut starts by clearing what it uses.
    private sealed class Scratch
    {
        public Vector3D[] Ap = Array.Empty<Vector3D>(), Bp = Array.Empty<Vector3D>();
        public readonly List<(int a, int b, int c, int sub)> At = new();
        public readonly List<(int a, int b, int c)> Bt = new(), Column = new();
        public readonly List<int> Near = new();
        public double[] InsideB = Array.Empty<double>(), InsideA = Array.Empty<double>();
        public bool[] Touched = Array.Empty<bool>();
        public readonly List<Poly> Pieces = new(), Kept = new();
        public Vector3D[] Reversed = new Vector3D[16];
        public readonly List<Poly> BPolys = new(), NearPolys = new(), Sorted = new();
        public readonly Dictionary<(long, long, long, long), int> Groups = new();
        public (int size, (long, long, long, long) key, int index)[] Order = Array.Empty<(int, (long, long, long, long), int)>();
    }

    [ThreadStatic] private static Scratch? _scratch;

    private readonly Scratch _s;
    private readonly Mesh _a;
    private readonly int _cutSub;
    private readonly int _subCount;

    private readonly Vector3D[] _ap;
    private readonly List<(int a, int b, int c, int sub)> _at;
    private readonly Vector3D[] _bp;
    private readonly List<(int a, int b, int c)> _bt;

    private double _eps;      // plane thickness and weld distance
    private double _delta;    // offset of the sample points from a piece

    public Subtraction(Mesh a, Mesh b, Matrix4x4 bToA, bool flipB, int cutSub, int subCount)
    {
        _s = _scratch ??= new Scratch();
        _a = a;
        _cutSub = cutSub;
        _subCount = subCount;
        _at = _s.At;
        _bt = _s.Bt;
        _at.Clear();
        _bt.Clear();
        if (_s.Ap.Length < a.Positions.Length) _s.Ap = new Vector3D[Math.Max(a.Positions.Length, 2 * _s.Ap.Length)];
        _ap = _s.Ap;
        for (int i = 0; i < a.Positions.Length; i++) _ap[i] = D(a.Positions[i]);
        for (int s = 0; s < a.SubMeshes.Count; s++)
        {
            var idx = a.SubMeshes[s];
            for (int i = 0; i < idx.Length; i += 3)
                if (!Degenerate(_ap[idx[i]], _ap[idx[i + 1]], _ap[idx[i + 2]]))
                    _at.Add((idx[i], idx[i + 1], idx[i + 2], s));
        }
        if (_s.Bp.Length < b.Positions.Length) _s.Bp = new Vector3D[Math.Max(b.Positions.Length, 2 * _s.Bp.Length)];
        _bp = _s.Bp;
        for (int i = 0; i < b.Positions.Length; i++) _bp[i] = D(Vector3.Transform(b.Positions[i], bToA));
        foreach (var idx in b.SubMeshes)
            for (int i = 0; i < idx.Length; i += 3)
            {
                int x = idx[i], y = idx[i + 1], z = idx[i + 2];
                if (Degenerate(_bp[x], _bp[y], _bp[z])) continue;
                _bt.Add(flipB ? (x, z, y) : (x, y, z));
            }
    }

    private static Vector3D D(Vector3 v) => new(v.X, v.Y, v.Z);

    private static bool Degenerate(Vector3D a, Vector3D b, Vector3D c)
    {
        var cr = Vector3D.Cross(b - a, c - a);
        // The root of the largest squared length is the largest length: the root never decreases.
        Vector3D ab = b - a, bc = c - b, ca = a - c;
        double l = Math.Sqrt(Math.Max(Vector3D.Dot(ab, ab), Math.Max(Vector3D.Dot(bc, bc), Vector3D.Dot(ca, ca))));
        return !(cr.Length > 1e-12 * l * l) || l == 0;
    }

    public Mesh Run(out bool changed)
    {
        changed = false;
        if (_at.Count == 0 || _bt.Count == 0) return null!;
        Poly.Reuse();
        Bsp.Reuse();

        var (aMin, aMax) = Bounds(_ap, _at);
        var (bMin, bMax) = Bounds(_bp, _bt);
        var ext = Vector3D.Max(aMax, bMax) - Vector3D.Min(aMin, bMin);
        double size = Math.Max(ext.X, Math.Max(ext.Y, ext.Z));
        _eps = 1e-6 * size;
        _delta = 2e-5 * size;
        double margin = 4 * _delta;
        var rMin = bMin - new Vector3D(margin, margin, margin);
        var rMax = bMax + new Vector3D(margin, margin, margin);
        if (!Overlaps(aMin, aMax, rMin, rMax)) return null!;

        // Triangles of A that may touch B.
        var near = _s.Near;
        near.Clear();
        for (int t = 0; t < _at.Count; t++)
        {
            var (x, y, z, _) = _at[t];
            var tMin = Vector3D.Min(_ap[x], Vector3D.Min(_ap[y], _ap[z]));
            var tMax = Vector3D.Max(_ap[x], Vector3D.Max(_ap[y], _ap[z]));
            if (Overlaps(tMin, tMax, rMin, rMax)) near.Add(t);
        }

        var bPolys = _s.BPolys;
        bPolys.Clear();
        foreach (var (x, y, z) in _bt) bPolys.Add(Poly.Of(_bp[x], _bp[y], _bp[z], _cutSub));
        var bTree = Bsp.Build(bPolys, _eps);
        var bInside = new ParityTest(_bp, _bt, SmallestAxis(bMin, bMax), ref _s.InsideB);

        var output = new PolySet(_eps, _a.Positions.Length);
        foreach (int t in near)
        {
            var (x, y, z, _) = _at[t];
            output.Seed(x, _ap[x]);
            output.Seed(y, _ap[y]);
            output.Seed(z, _ap[z]);
        }
        if (_s.Touched.Length < _at.Count) _s.Touched = new bool[_at.Count];
        var touched = _s.Touched;
        Array.Clear(touched, 0, _at.Count);
        var pieces = _s.Pieces;
        var kept = _s.Kept;
        // Cutting never changes a polygon (it makes new ones), so the near triangles serve both passes.
        var nearPolys = _s.NearPolys;
        nearPolys.Clear();
        foreach (int t in near)
        {
            var (x, y, z, sub) = _at[t];
            nearPolys.Add(Poly.Of(_ap[x], _ap[y], _ap[z], sub));
        }
        for (int k = 0; k < near.Count; k++)
        {
            int t = near[k];
            var poly = nearPolys[k];
            pieces.Clear();
            kept.Clear();
            Bsp.Fragment(bTree, poly, pieces, _eps);
            foreach (var piece in pieces)
                if (!bInside.Inside(piece.Centroid - piece.Normal * Offset(piece))) kept.Add(piece);
            if (kept.Count == pieces.Count) continue; // untouched
            touched[t] = true;
            changed = true;
            foreach (var piece in kept) output.Add(piece.Points, piece.Sub, piece.Normal, piece.W, fromB: false);
        }

        // Pieces of B's surface inside A.
        var axis = SmallestAxis(aMin, aMax);
        var column = _s.Column;
        column.Clear();
        foreach (var (x, y, z, _) in _at)
        {
            if (Overlaps2D(_ap[x], _ap[y], _ap[z], rMin, rMax, axis)) column.Add((x, y, z));
        }
        var aInside = new ParityTest(_ap, column, axis, ref _s.InsideA);
        var aTree = Bsp.Build(OrderByPlaneGroups(nearPolys, _s), _eps);
        foreach (var (x, y, z) in _bt)
        {
            output.Pin(_bp[x]);
            output.Pin(_bp[y]);
            output.Pin(_bp[z]);
        }
        foreach (var bp in bPolys)
        {
            pieces.Clear();
            kept.Clear();
            Bsp.Fragment(aTree, bp, pieces, _eps);
            foreach (var piece in pieces)
            {
                var c = piece.Centroid;
                var d = piece.Normal * Offset(piece);
                if (aInside.Inside(c + d) && aInside.Inside(c - d)) kept.Add(piece);
            }
            if (kept.Count == 0) continue;
            changed = true;
            if (kept.Count == pieces.Count)
            {
                kept.Clear();
                kept.Add(bp);
            }
            foreach (var piece in kept)
            {
                var src = piece.Points;
                if (_s.Reversed.Length < src.Length) _s.Reversed = new Vector3D[2 * src.Length];
                var pts = _s.Reversed.AsSpan(0, src.Length);
                src.CopyTo(pts);
                pts.Reverse();
                output.Add(pts, _cutSub, -piece.Normal, -piece.W, fromB: true);
            }
        }
        if (!changed) return null!;

        // Everything of A that was not cut stays as it was.
        for (int t = 0; t < _at.Count; t++)
        {
            if (touched[t]) continue;
            var (x, y, z, sub) = _at[t];
            output.AddOriginal(x, y, z, _ap, sub);
        }
        return output.Finish(_a, _subCount);
    }

    /// <summary>How far off a piece its inside test looks: less than its own size, so a thin piece between two close surfaces is not misjudged.</summary>
    private double Offset(Poly piece)
    {
        double area2 = 0, perimeter = 0;
        var pts = piece.Points;
        for (int i = 1; i + 1 < pts.Length; i++) area2 += Vector3D.Cross(pts[i] - pts[0], pts[i + 1] - pts[0]).Length;
        for (int i = 0; i < pts.Length; i++) perimeter += (pts[(i + 1) % pts.Length] - pts[i]).Length;
        double size = perimeter > 0 ? area2 / perimeter : 0; // about the radius of the largest circle inside
        return Math.Clamp(0.25 * size, 4 * _eps, _delta);
    }

    private static List<Poly> OrderByPlaneGroups(List<Poly> polys, Scratch s)
    {
        // Large coplanar groups first: their plane takes them all at one node and splits the least.
        var groups = s.Groups;
        groups.Clear();
        if (s.Order.Length < polys.Count) s.Order = new (int, (long, long, long, long), int)[Math.Max(polys.Count, 2 * s.Order.Length)];
        var order = s.Order.AsSpan(0, polys.Count);
        for (int i = 0; i < polys.Count; i++)
        {
            var p = polys[i];
            var key = ((long)Math.Round(p.Normal.X * 1e4), (long)Math.Round(p.Normal.Y * 1e4), (long)Math.Round(p.Normal.Z * 1e4), (long)Math.Round(p.W * 1e4));
            order[i] = (0, key, i);
            groups.TryGetValue(key, out int n);
            groups[key] = n + 1;
        }
        // Larger groups first, then by plane, then as they came (a stable order).
        for (int i = 0; i < order.Length; i++) order[i].size = groups[order[i].key];
        order.Sort(static (x, y) =>
        {
            int c = y.size.CompareTo(x.size);
            if (c == 0) c = x.key.CompareTo(y.key);
            return c != 0 ? c : x.index.CompareTo(y.index);
        });
        var sorted = s.Sorted;
        sorted.Clear();
        foreach (var (_, _, i) in order) sorted.Add(polys[i]);
        return sorted;
    }

    private static int SmallestAxis(Vector3D min, Vector3D max)
    {
        var e = max - min;
        return e.X <= e.Y && e.X <= e.Z ? 0 : e.Y <= e.Z ? 1 : 2;
    }

    private static (Vector3D, Vector3D) Bounds(Vector3D[] p, List<(int a, int b, int c, int sub)> triangles)
    {
        var min = new Vector3D(double.MaxValue, double.MaxValue, double.MaxValue);
        var max = new Vector3D(double.MinValue, double.MinValue, double.MinValue);
        foreach (var (a, b, c, _) in triangles) Grow(p, a, b, c, ref min, ref max);
        return (min, max);
    }

    private static (Vector3D, Vector3D) Bounds(Vector3D[] p, List<(int a, int b, int c)> triangles)
    {
        var min = new Vector3D(double.MaxValue, double.MaxValue, double.MaxValue);
        var max = new Vector3D(double.MinValue, double.MinValue, double.MinValue);
        foreach (var (a, b, c) in triangles) Grow(p, a, b, c, ref min, ref max);
        return (min, max);
    }

    private static void Grow(Vector3D[] p, int a, int b, int c, ref Vector3D min, ref Vector3D max)
    {
        min = Vector3D.Min(Vector3D.Min(Vector3D.Min(min, p[a]), p[b]), p[c]);
        max = Vector3D.Max(Vector3D.Max(Vector3D.Max(max, p[a]), p[b]), p[c]);
    }

    private static bool Overlaps(Vector3D aMin, Vector3D aMax, Vector3D bMin, Vector3D bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    private static bool Overlaps2D(Vector3D a, Vector3D b, Vector3D c, Vector3D min, Vector3D max, int axis)
    {
        for (int k = 0; k < 3; k++)
        {
            if (k == axis) continue;
            double lo = Math.Min(a[k], Math.Min(b[k], c[k])), hi = Math.Max(a[k], Math.Max(b[k], c[k]));
            if (hi < min[k] || lo > max[k]) return false;
        }
        return true;
    }
}
