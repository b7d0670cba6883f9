namespace Mintline.Engine;

/// <summary>
/// Triangulates a planar region given by outline loops (counter-clockwise outers, clockwise holes,
/// seen along the normal): holes are bridged into their outer loop, then ears are clipped.
/// </summary>
internal static class RegionTriangulator
{
    public static List<(int, int, int)>? Triangulate(List<List<int>> loops, List<Vector3D> v, Vector3D normal, bool force = false)
    {
        // 2D frame in the plane, oriented so that counter-clockwise means "facing along the normal".
        var u = Math.Abs(normal.X) < 0.9 ? new Vector3D(1, 0, 0) : new Vector3D(0, 1, 0);
        var ax = Vector3D.Cross(u, normal).Normalized();
        var ay = Vector3D.Cross(normal, ax);
        double X(int id) => Vector3D.Dot(v[id], ax);
        double Y(int id) => Vector3D.Dot(v[id], ay);

        var outers = new List<(List<int> loop, double area)>();
        var holes = new List<(List<int> loop, double area)>();
        foreach (var loop in loops)
        {
            if (loop.Count < 3) continue;
            double a = 0;
            for (int i = 0; i < loop.Count; i++)
            {
                int p = loop[i], q = loop[(i + 1) % loop.Count];
                a += X(p) * Y(q) - X(q) * Y(p);
            }
            a *= 0.5;
            if (a > 0) outers.Add((new List<int>(loop), a));
            else if (a < 0) holes.Add((new List<int>(loop), -a));
        }
        if (outers.Count == 0) return holes.Count == 0 ? new List<(int, int, int)>() : null;

        // Each hole goes to the smallest outer loop around it.
        var holesOf = outers.Select(_ => new List<List<int>>()).ToList();
        foreach (var (hole, _) in holes)
        {
            int best = -1;
            double bestArea = double.MaxValue;
            double hx = hole.Average(X), hy = hole.Average(Y);
            int probe = hole[0];
            for (int o = 0; o < outers.Count; o++)
            {
                if (outers[o].area >= bestArea) continue;
                if (Contains(outers[o].loop, X(probe) * 0.999999 + hx * 0.000001, Y(probe) * 0.999999 + hy * 0.000001, X, Y))
                {
                    best = o;
                    bestArea = outers[o].area;
                }
            }
            if (best < 0) return null;
            holesOf[best].Add(hole);
        }

        var tris = new List<(int, int, int)>();
        for (int o = 0; o < outers.Count; o++)
        {
            var poly = outers[o].loop;
            // Bridge holes from the right-most first so that bridges do not cross later holes.
            foreach (var hole in holesOf[o].OrderByDescending(h => h.Max(X)))
            {
                if (!Bridge(poly, hole, holesOf[o], X, Y)) return null;
            }
            if (!Clip(poly, X, Y, tris, force)) return null;
        }
        return tris;
    }

    private static bool Contains(List<int> loop, double px, double py, Func<int, double> X, Func<int, double> Y)
    {
        bool inside = false;
        for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i++)
        {
            double xi = X(loop[i]), yi = Y(loop[i]), xj = X(loop[j]), yj = Y(loop[j]);
            if ((yi > py) != (yj > py) && px < (xj - xi) * (py - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    private static bool Bridge(List<int> poly, List<int> hole, List<List<int>> allHoles, Func<int, double> X, Func<int, double> Y)
    {
        int hi = 0;
        for (int i = 1; i < hole.Count; i++) if (X(hole[i]) > X(hole[hi])) hi = i;
        int h = hole[hi];
        double hx = X(h), hy = Y(h);
        var order = Enumerable.Range(0, poly.Count)
            .OrderBy(i => (X(poly[i]) - hx) * (X(poly[i]) - hx) + (Y(poly[i]) - hy) * (Y(poly[i]) - hy)).ToList();
        foreach (int i in order)
        {
            int o = poly[i];
            if (o == h) continue;
            if (Crosses(poly, hx, hy, X(o), Y(o), h, o, X, Y)) continue;
            bool blocked = false;
            foreach (var other in allHoles)
                if (Crosses(other, hx, hy, X(o), Y(o), h, o, X, Y)) { blocked = true; break; }
            if (blocked) continue;
            // The bridge must leave the outer vertex into the region, not outside it.
            int prev = poly[(i + poly.Count - 1) % poly.Count], next = poly[(i + 1) % poly.Count];
            if (!InCone(X(prev), Y(prev), X(o), Y(o), X(next), Y(next), hx, hy)) continue;
            var splice = new List<int>(poly.Count + hole.Count + 2);
            splice.AddRange(poly.Take(i + 1));
            for (int k = 0; k <= hole.Count; k++) splice.Add(hole[(hi + k) % hole.Count]);
            splice.Add(o);
            splice.AddRange(poly.Skip(i + 1));
            poly.Clear();
            poly.AddRange(splice);
            return true;
        }
        return false;
    }

    private static bool InCone(double ax, double ay, double bx, double by, double cx, double cy, double px, double py)
    {
        bool convex = Cross(ax, ay, bx, by, cx, cy) >= 0;
        double c1 = Cross(ax, ay, bx, by, px, py), c2 = Cross(bx, by, cx, cy, px, py);
        return convex ? c1 >= 0 && c2 >= 0 : c1 >= 0 || c2 >= 0;
    }

    private static bool Crosses(List<int> loop, double ax, double ay, double bx, double by, int ia, int ib, Func<int, double> X, Func<int, double> Y)
    {
        for (int i = 0; i < loop.Count; i++)
        {
            int p = loop[i], q = loop[(i + 1) % loop.Count];
            if (p == ia || q == ia || p == ib || q == ib) continue;
            double px = X(p), py = Y(p), qx = X(q), qy = Y(q);
            double d1 = Cross(ax, ay, bx, by, px, py), d2 = Cross(ax, ay, bx, by, qx, qy);
            double d3 = Cross(px, py, qx, qy, ax, ay), d4 = Cross(px, py, qx, qy, bx, by);
            if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
            if (d1 == 0 && OnSegment(ax, ay, bx, by, px, py)) return true;
            if (d2 == 0 && OnSegment(ax, ay, bx, by, qx, qy)) return true;
        }
        return false;
    }

    private static bool OnSegment(double ax, double ay, double bx, double by, double px, double py) =>
        Math.Min(ax, bx) <= px && px <= Math.Max(ax, bx) && Math.Min(ay, by) <= py && py <= Math.Max(ay, by);

    private static double Cross(double ax, double ay, double bx, double by, double cx, double cy) =>
        (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);

    /// <summary>Ear clipping of a simple polygon (bridges give it repeated vertices); prefers well-shaped ears.</summary>
    private static bool Clip(List<int> poly, Func<int, double> X, Func<int, double> Y, List<(int, int, int)> tris, bool force)
    {
        int n = poly.Count;
        var xs = new double[n];
        var ys = new double[n];
        for (int i = 0; i < n; i++) { xs[i] = X(poly[i]); ys[i] = Y(poly[i]); }
        var prev = new int[n];
        var next = new int[n];
        for (int i = 0; i < n; i++) { prev[i] = (i + n - 1) % n; next[i] = (i + 1) % n; }
        int left = n, cur = 0, misses = 0;
        while (left > 3)
        {
            int best = -1;
            double bestQ = -1;
            int probe = cur;
            for (int k = 0; k < Math.Min(left, 12); k++, probe = next[probe])
            {
                double q = EarQuality(probe, prev, next, xs, ys, poly);
                if (q > bestQ) { bestQ = q; best = probe; }
            }
            if (best < 0 || bestQ <= 0)
            {
                cur = next[probe];
                misses += 12;
                if (misses > 2 * left + 24)
                {
                    if (!force) return false;
                    // Patching a tiny gap: take the best convex corner even if a point touches it.
                    best = -1;
                    bestQ = 0;
                    probe = cur;
                    for (int k = 0; k < left; k++, probe = next[probe])
                    {
                        int pa = prev[probe], pc = next[probe];
                        double a2 = Cross(xs[pa], ys[pa], xs[probe], ys[probe], xs[pc], ys[pc]);
                        if (a2 > bestQ) { bestQ = a2; best = probe; }
                    }
                    if (best < 0) return false;
                }
                else continue;
            }
            misses = 0;
            int a = prev[best], c = next[best];
            tris.Add((poly[a], poly[best], poly[c]));
            next[a] = c;
            prev[c] = a;
            left--;
            cur = c;
        }
        {
            int a = cur, b = next[a], c = next[b];
            if (Cross(xs[a], ys[a], xs[b], ys[b], xs[c], ys[c]) > 0) tris.Add((poly[a], poly[b], poly[c]));
        }
        return true;
    }

    /// <summary>Shape of the ear at i (height over longest side), or -1 if it is not an ear.</summary>
    private static double EarQuality(int i, int[] prev, int[] next, double[] xs, double[] ys, List<int> poly)
    {
        int a = prev[i], c = next[i];
        double ax = xs[a], ay = ys[a], bx = xs[i], by = ys[i], cx = xs[c], cy = ys[c];
        double area2 = Cross(ax, ay, bx, by, cx, cy);
        if (area2 <= 0) return -1;
        for (int k = next[c]; k != a; k = next[k])
        {
            int id = poly[k];
            if (id == poly[a] || id == poly[i] || id == poly[c]) continue;
            double px = xs[k], py = ys[k];
            if (Cross(ax, ay, bx, by, px, py) >= 0 && Cross(bx, by, cx, cy, px, py) >= 0 && Cross(cx, cy, ax, ay, px, py) >= 0)
                return -1;
        }
        double l = Math.Max((bx - ax) * (bx - ax) + (by - ay) * (by - ay),
            Math.Max((cx - bx) * (cx - bx) + (cy - by) * (cy - by), (ax - cx) * (ax - cx) + (ay - cy) * (ay - cy)));
        return area2 / l;
    }
}
