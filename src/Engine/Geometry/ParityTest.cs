namespace Mintline.Engine;

/// <summary>
/// Point-in-solid by counting the triangles crossed by a ray along one axis. A point exactly on an
/// edge or vertex in projection is treated as shifted by an infinitesimal, the same for every
/// triangle, so a closed surface is always crossed a whole number of times.
/// </summary>
internal sealed class ParityTest
{
    private readonly int _axis, _i, _j;
    private readonly double[] _data; // per triangle: ax ay bx by cx cy minX minY maxX maxY nx ny nk w
    private readonly int _count;
    private const int Stride = 14;

    /// <param name="buffer">where the rows go, grown when too small; the caller keeps it for the next test</param>
    public ParityTest(Vector3D[] p, List<(int a, int b, int c)> triangles, int axis, ref double[] buffer)
    {
        _axis = axis;
        _i = (axis + 1) % 3;
        _j = (axis + 2) % 3;
        if (buffer.Length < triangles.Count * Stride) buffer = new double[triangles.Count * Stride];
        var data = buffer;
        int o = 0;
        foreach (var (a, b, c) in triangles)
        {
            var pa = p[a]; var pb = p[b]; var pc = p[c];
            double area = (pb[_i] - pa[_i]) * (pc[_j] - pa[_j]) - (pb[_j] - pa[_j]) * (pc[_i] - pa[_i]);
            if (area == 0) continue; // seen edge-on: a ray never crosses it
            var n = Vector3D.Cross(pb - pa, pc - pa);
            data[o] = pa[_i]; data[o + 1] = pa[_j]; data[o + 2] = pb[_i]; data[o + 3] = pb[_j]; data[o + 4] = pc[_i]; data[o + 5] = pc[_j];
            data[o + 6] = Math.Min(pa[_i], Math.Min(pb[_i], pc[_i]));
            data[o + 7] = Math.Min(pa[_j], Math.Min(pb[_j], pc[_j]));
            data[o + 8] = Math.Max(pa[_i], Math.Max(pb[_i], pc[_i]));
            data[o + 9] = Math.Max(pa[_j], Math.Max(pb[_j], pc[_j]));
            data[o + 10] = n[_i]; data[o + 11] = n[_j]; data[o + 12] = n[_axis]; data[o + 13] = Vector3D.Dot(n, pa);
            o += Stride;
        }
        _data = data;
        _count = o / Stride;
    }

    public bool Inside(Vector3D p)
    {
        double px = p[_i], py = p[_j], pk = p[_axis];
        bool inside = false;
        var d = _data;
        for (int t = 0, o = 0; t < _count; t++, o += Stride)
        {
            if (px < d[o + 6] || py < d[o + 7] || px > d[o + 8] || py > d[o + 9]) continue;
            double ax = d[o], ay = d[o + 1], bx = d[o + 2], by = d[o + 3], cx = d[o + 4], cy = d[o + 5];
            int s = Side(ax, ay, bx, by, cx, cy);
            if (Side(ax, ay, bx, by, px, py) != s || Side(bx, by, cx, cy, px, py) != s || Side(cx, cy, ax, ay, px, py) != s) continue;
            double h = (d[o + 13] - d[o + 10] * px - d[o + 11] * py) / d[o + 12];
            if (h > pk) inside = !inside;
        }
        return inside;
    }

    /// <summary>Side of point p against the directed edge u to v, never zero.</summary>
    private static int Side(double ux, double uy, double vx, double vy, double px, double py)
    {
        bool swap = vx < ux || (vx == ux && vy < uy);
        if (swap) { (ux, vx) = (vx, ux); (uy, vy) = (vy, uy); }
        double o = (vx - ux) * (py - uy) - (vy - uy) * (px - ux);
        int s = o > 0 ? 1 : o < 0 ? -1 : vy != uy ? (vy > uy ? -1 : 1) : (vx > ux ? 1 : -1);
        return swap ? -s : s;
    }
}
