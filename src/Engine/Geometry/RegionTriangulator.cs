/*
 * Turns loops of vertex ids into triangles that use the same ids, so no points are added or moved.
 * Triangulate projects the points to 2D through a Frame, sorts the loops by the sign of their area
 * and gives each hole an outer loop. It then runs Bridge for each of that outer's holes and Clip
 * on the single ring that results. Bridge picks its link with Crosses and InCone, Clip picks
 * corners with EarQuality, and these tests rest on the sign of Cross, positive for a left turn.
 * One failed step makes the whole answer null, even if earlier outers were already cut.
 */
namespace Mintline.Engine;

/// <summary>
/// Triangulates a planar region given by outline loops (counter-clockwise outers, clockwise holes,
/// seen along the normal): holes are bridged into their outer loop, then ears are clipped.
/// </summary>
internal static class RegionTriangulator
{
    /// <summary>2D frame in the plane, oriented so that counter-clockwise means "facing along the normal".</summary>
    private readonly struct Frame
    {
        private readonly List<Vector3D> _v;
        private readonly Vector3D _ax, _ay;

        public Frame(List<Vector3D> v, Vector3D normal)
        {
            _v = v;
            // The helper axis must not be nearly parallel to the normal, or the cross product
            // below would shrink towards zero and could not be normalized reliably.
            var u = Math.Abs(normal.X) < 0.9 ? new Vector3D(1, 0, 0) : new Vector3D(0, 1, 0);
            _ax = Vector3D.Cross(u, normal).Normalized();
            // Not normalized here: its length is that of the normal, so a unit normal is needed
            // for X and Y to share one scale. Another length would leave turn directions intact
            // but distort distances and ear shapes.
            _ay = Vector3D.Cross(normal, _ax);
        }

        public double X(int id) => Vector3D.Dot(_v[id], _ax);
        public double Y(int id) => Vector3D.Dot(_v[id], _ay);
    }

    // What one triangulation works in, kept from call to call (one set per thread). A region is a handful of
    // loops and a few dozen points, and the cut triangulates dozens of them, so nothing here is made per call.
    private sealed class Scratch
    {
        public readonly List<(List<int> loop, double area)> Outers = new(), Holes = new();
        /// <summary>
        /// Pool of lists for the outer loops; Copy takes them from the front, and they keep their
        /// capacity between calls.
        /// </summary>
        public readonly List<List<int>> Copies = new();
        /// <summary>
        /// Runs parallel to Outers by index. It only grows, so it can be longer than Outers, and
        /// entries past Outers.Count mean nothing in the current call.
        /// </summary>
        public readonly List<List<List<int>>> HolesOf = new();
        public readonly List<(double maxX, int index)> HoleOrder = new();
        public (double d, int i)[] Order = Array.Empty<(double, int)>();
        public readonly List<int> Splice = new();
        public double[] Xs = Array.Empty<double>(), Ys = Array.Empty<double>();
        /// <summary>
        /// Links of the ring that Clip cuts down, holding positions in the polygon and not vertex
        /// ids, since an id can occur more than once after bridging.
        /// </summary>
        public int[] Prev = Array.Empty<int>(), Next = Array.Empty<int>();
        public readonly List<(int, int, int)> Tris = new();
    }

    /// <summary>
    /// Created on first use in Triangulate, because an initializer on a thread-static field would
    /// run for one thread only and leave null on the others.
    /// </summary>
    [ThreadStatic] private static Scratch? _scratch;

    /// <summary>The triangles, or null if the loops do not make a region. The list is the thread's own and holds until the next call.</summary>
    public static List<(int, int, int)>? Triangulate(List<List<int>> loops, List<Vector3D> v, Vector3D normal, bool force = false)
    {
        var s = _scratch ??= new Scratch();
        var f = new Frame(v, normal);
        var outers = s.Outers;
        var holes = s.Holes;
        outers.Clear();
        holes.Clear();
        var tris = s.Tris;
        tris.Clear();
        int copies = 0;
        foreach (var loop in loops)
        {
            if (loop.Count < 3) continue;
            double a = 0;
            for (int i = 0; i < loop.Count; i++)
            {
                int p = loop[i], q = loop[(i + 1) % loop.Count];
                // Shoelace sum: twice the signed area, positive for a counter-clockwise loop. The
                // unit square 0,0 1,0 1,1 0,1 sums to 2, halved below to 1.
                a += f.X(p) * f.Y(q) - f.X(q) * f.Y(p);
            }
            a *= 0.5;
            // Outers are spliced in place, so they work on a copy; holes are only read.
            if (a > 0) outers.Add((Copy(s, ref copies, loop), a));
            else if (a < 0) holes.Add((loop, -a));
        }
        // No usable loop at all is an empty region and gives an empty list; holes with no outer
        // loop are an error and give null.
        if (outers.Count == 0) return holes.Count == 0 ? tris : null;

        // Each hole goes to the smallest outer loop around it.
        while (s.HolesOf.Count < outers.Count) s.HolesOf.Add(new List<List<int>>());
        for (int o = 0; o < outers.Count; o++) s.HolesOf[o].Clear();
        foreach (var (hole, _) in holes)
        {
            int best = -1;
            double bestArea = double.MaxValue;
            double hx = 0, hy = 0;
            foreach (int id in hole) hx += f.X(id);
            foreach (int id in hole) hy += f.Y(id);
            hx /= hole.Count;
            hy /= hole.Count;
            // The test point is the hole's first vertex, moved a millionth of the way towards the
            // average of its vertices, so that a hole touching the outer loop there is not judged
            // from a point right on the boundary.
            int probe = hole[0];
            for (int o = 0; o < outers.Count; o++)
            {
                if (outers[o].area >= bestArea) continue;
                if (Contains(outers[o].loop, f.X(probe) * 0.999999 + hx * 0.000001, f.Y(probe) * 0.999999 + hy * 0.000001, f))
                {
                    best = o;
                    bestArea = outers[o].area;
                }
            }
            if (best < 0) return null;
            s.HolesOf[best].Add(hole);
        }

        for (int o = 0; o < outers.Count; o++)
        {
            var poly = outers[o].loop;
            var mine = s.HolesOf[o];
            // Bridge holes from the right-most first so that bridges do not cross later holes (ties as they came).
            var order = s.HoleOrder;
            order.Clear();
            for (int h = 0; h < mine.Count; h++)
            {
                double max = double.MinValue;
                foreach (int id in mine[h]) max = Math.Max(max, f.X(id));
                order.Add((max, h));
            }
            // List.Sort is not stable, so the index is compared explicitly to keep the result
            // repeatable.
            order.Sort(static (x, y) => x.maxX != y.maxX ? y.maxX.CompareTo(x.maxX) : x.index.CompareTo(y.index));
            foreach (var (_, h) in order)
            {
                // Bridge rewrites poly in place, so the next hole is tested against, and may link
                // to, the holes already joined.
                if (!Bridge(s, poly, mine[h], mine, f)) return null;
            }
            if (!Clip(s, poly, f, tris, force)) return null;
        }
        return tris;
    }

    private static List<int> Copy(Scratch s, ref int used, List<int> loop)
    {
        List<int> copy;
        if (used < s.Copies.Count) (copy = s.Copies[used]).Clear();
        else s.Copies.Add(copy = new List<int>(loop.Count));
        used++;
        copy.AddRange(loop);
        return copy;
    }

    private static bool Contains(List<int> loop, double px, double py, in Frame f)
    {
        bool inside = false;
        for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i++)
        {
            double xi = f.X(loop[i]), yi = f.Y(loop[i]), xj = f.X(loop[j]), yj = f.Y(loop[j]);
            // Even-odd count of the edges crossed by a ray going towards larger x. The one-sided y
            // comparison counts a vertex shared by two edges consistently, and it rules out
            // horizontal edges before the division by yj - yi.
            if ((yi > py) != (yj > py) && px < (xj - xi) * (py - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Joins the hole to poly by a two-way link from the hole's right-most vertex to the nearest
    /// outer vertex that passes all the tests. Returns false, with poly unchanged, if none does.
    /// </summary>
    private static bool Bridge(Scratch s, List<int> poly, List<int> hole, List<List<int>> allHoles, in Frame f)
    {
        int hi = 0;
        for (int i = 1; i < hole.Count; i++) if (f.X(hole[i]) > f.X(hole[hi])) hi = i;
        int h = hole[hi];
        double hx = f.X(h), hy = f.Y(h);
        // Outer vertices nearest first (ties in loop order).
        if (s.Order.Length < poly.Count) s.Order = new (double, int)[Math.Max(poly.Count, 2 * s.Order.Length)];
        var order = s.Order.AsSpan(0, poly.Count);
        for (int i = 0; i < poly.Count; i++)
            order[i] = ((f.X(poly[i]) - hx) * (f.X(poly[i]) - hx) + (f.Y(poly[i]) - hy) * (f.Y(poly[i]) - hy), i);
        order.Sort(static (x, y) => x.d != y.d ? x.d.CompareTo(y.d) : x.i.CompareTo(y.i));
        foreach (var (_, i) in order)
        {
            int o = poly[i];
            // The hole shares this vertex with the outer loop, and a link of zero length has no
            // direction to test.
            if (o == h) continue;
            if (Crosses(poly, hx, hy, f.X(o), f.Y(o), h, o, f)) continue;
            bool blocked = false;
            foreach (var other in allHoles)
                if (Crosses(other, hx, hy, f.X(o), f.Y(o), h, o, f)) { blocked = true; break; }
            if (blocked) continue;
            // The bridge must leave the outer vertex into the region, not outside it.
            int prev = poly[(i + poly.Count - 1) % poly.Count], next = poly[(i + 1) % poly.Count];
            if (!InCone(f.X(prev), f.Y(prev), f.X(o), f.Y(o), f.X(next), f.Y(next), hx, hy)) continue;
            var splice = s.Splice;
            splice.Clear();
            for (int k = 0; k <= i; k++) splice.Add(poly[k]);
            // The inclusive bound repeats the hole's start vertex, and the outer vertex is added
            // again after it, so the link is walked both ways and the ring grows by hole.Count +
            // 2. Outer 0,1,2,3 and hole 4,5,6,7 linked from 2 to 5 become 0,1,2,5,6,7,4,5,2,3.
            for (int k = 0; k <= hole.Count; k++) splice.Add(hole[(hi + k) % hole.Count]);
            splice.Add(o);
            for (int k = i + 1; k < poly.Count; k++) splice.Add(poly[k]);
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
        // At a convex corner the point must lie left of both edges; at a reflex corner, left of
        // either is enough. For the corner 0,0 1,0 1,1 the point 0,1 passes, while 2,1 is right of
        // the second edge and fails.
        return convex ? c1 >= 0 && c2 >= 0 : c1 >= 0 || c2 >= 0;
    }

    private static bool Crosses(List<int> loop, double ax, double ay, double bx, double by, int ia, int ib, in Frame f)
    {
        for (int i = 0; i < loop.Count; i++)
        {
            int p = loop[i], q = loop[(i + 1) % loop.Count];
            // Edges that meet the link at one of its end vertices are expected to touch it.
            // Comparing ids also covers the repeated copies left by earlier bridges.
            if (p == ia || q == ia || p == ib || q == ib) continue;
            double px = f.X(p), py = f.Y(p), qx = f.X(q), qy = f.Y(q);
            double d1 = Cross(ax, ay, bx, by, px, py), d2 = Cross(ax, ay, bx, by, qx, qy);
            double d3 = Cross(px, py, qx, qy, ax, ay), d4 = Cross(px, py, qx, qy, bx, by);
            if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
            // A loop vertex lying exactly on the link blocks it too; the strict sign test above
            // does not see that case.
            if (d1 == 0 && OnSegment(ax, ay, bx, by, px, py)) return true;
            if (d2 == 0 && OnSegment(ax, ay, bx, by, qx, qy)) return true;
        }
        return false;
    }

    /// <summary>
    /// Only a bounding box check, so it is valid only for a point already known to be collinear
    /// with a and b.
    /// </summary>
    private static bool OnSegment(double ax, double ay, double bx, double by, double px, double py) =>
        Math.Min(ax, bx) <= px && px <= Math.Max(ax, bx) && Math.Min(ay, by) <= py && py <= Math.Max(ay, by);

    private static double Cross(double ax, double ay, double bx, double by, double cx, double cy) =>
        (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);

    /// <summary>Ear clipping of a simple polygon (bridges give it repeated vertices); prefers well-shaped ears.</summary>
    private static bool Clip(Scratch s, List<int> poly, in Frame f, List<(int, int, int)> tris, bool force)
    {
        int n = poly.Count;
        if (s.Xs.Length < n)
        {
            int size = Math.Max(n, 2 * s.Xs.Length);
            (s.Xs, s.Ys, s.Prev, s.Next) = (new double[size], new double[size], new int[size], new int[size]);
        }
        var xs = s.Xs;
        var ys = s.Ys;
        var prev = s.Prev;
        var next = s.Next;
        for (int i = 0; i < n; i++) { xs[i] = f.X(poly[i]); ys[i] = f.Y(poly[i]); }
        for (int i = 0; i < n; i++) { prev[i] = (i + n - 1) % n; next[i] = (i + 1) % n; }
        int left = n, cur = 0, misses = 0;
        while (left > 3)
        {
            int best = -1;
            double bestQ = -1;
            int probe = cur;
            // Looks at no more than 12 corners from cur and takes the best, which limits the work
            // per ear on long rings.
            for (int k = 0; k < Math.Min(left, 12); k++, probe = next[probe])
            {
                double q = EarQuality(probe, prev, next, xs, ys, poly);
                if (q > bestQ) { bestQ = q; best = probe; }
            }
            if (best < 0 || bestQ <= 0)
            {
                cur = next[probe];
                misses += 12;
                // Each fruitless window adds 12. With 10 corners left the limit is 44, so the
                // fourth window in a row without an ear (48) ends the search.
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
            // Unlinks the ear's tip; its coordinates stay in the arrays but the ring no longer
            // reaches them.
            next[a] = c;
            prev[c] = a;
            left--;
            cur = c;
        }
        {
            int a = cur, b = next[a], c = next[b];
            // A flat or inverted last triangle is left out, and the call still succeeds.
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
            // Bridging repeats vertices, so another copy of one of the ear's own corners may sit
            // further along the ring and must not block it. Other points block even when they only
            // touch the ear's border.
            if (id == poly[a] || id == poly[i] || id == poly[c]) continue;
            double px = xs[k], py = ys[k];
            if (Cross(ax, ay, bx, by, px, py) >= 0 && Cross(bx, by, cx, cy, px, py) >= 0 && Cross(cx, cy, ax, ay, px, py) >= 0)
                return -1;
        }
        double l = Math.Max((bx - ax) * (bx - ax) + (by - ay) * (by - ay),
            Math.Max((cx - bx) * (cx - bx) + (cy - by) * (cy - by), (ax - cx) * (ax - cx) + (ay - cy) * (ay - cy)));
        // Twice the area is side times height, so dividing by the longest side squared leaves
        // height over side: about 0.87 for an equilateral triangle, 0.5 for a right isosceles one,
        // near 0 for a sliver.
        return area2 / l;
    }
}
