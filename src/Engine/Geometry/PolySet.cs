using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Mintline.Engine;

/// <summary>
/// Collects the polygons of a boolean result, welds their vertices, closes T-junctions, drops slivers
/// and writes the final mesh.
/// </summary>
internal sealed class PolySet
{
    private sealed class Face
    {
        public readonly List<int> Ids = new(4);
        public int Sub;
        public Vector3D Normal;
        public bool Modified;
        public int Kind; // 0 original, 1 piece of A, 2 piece of B
        public double W;
        public int OrigA = -1, OrigB = -1, OrigC = -1; // original vertex indices of an unmodified triangle
        public int Pass; // the last T-junction pass that worked on the face
    }

    private readonly double _eps;
    private readonly double _cell;
    private readonly List<Vector3D> _v;
    private readonly IdSet _pinned; // vertices of the inputs: never dropped
    private readonly Dictionary<Vector3D, int> _exact;
    private readonly Dictionary<CellKey, List<int>> _grid;
    private readonly List<Face> _faces;

    private readonly int[] _originalId;           // id of an input vertex that was seeded, else -1 (as long as the input or longer)
    private readonly List<(int a, int b, int c, int sub)> _cold; // untouched input triangles away from every change
    private bool[]? _used;
    private readonly List<(int a, int b, int c, int sub)> _pending;
    private readonly IdSet _ring;

    // Faces and working collections are kept from cut to cut (one set per thread); a new set hands out the same
    // faces again from the start, and each collection is cleared where a step begins with it.
    private sealed class Pool
    {
        public readonly List<Face> Faces = new();
        public int Used;
        public readonly IdSet Candidates = new();
        public readonly List<int> Cand = new(), Result = new(), Ids = new();
        public Vector3D[] CandPos = Array.Empty<Vector3D>();
        public double[] CandKeys = Array.Empty<double>();
        public int[] CandOrder = Array.Empty<int>();
        public readonly List<int> Hits = new();
        public readonly Dictionary<EdgeKey, int> EdgeSlot = new();
        public readonly List<EdgeSlot> Slots = new();
        public readonly List<int> Uses = new();
        public int Pass;
        public readonly List<(double t, int id)> Inserts = new();
        public readonly List<(int, int, int)> Tris = new();
        public readonly List<Face> FacesA = new(), FacesB = new();
        public readonly List<Vector3D> V = new();
        public readonly IdSet Pinned = new(), Ring = new();
        public readonly Dictionary<Vector3D, int> Exact = new();
        public readonly Dictionary<CellKey, List<int>> Grid = new();
        public readonly List<List<int>> Cells = new();
        public readonly ulong[] Occupied = new ulong[OccupiedBits / 64];
        public int CellsUsed;
        public readonly List<Face> AllFaces = new();
        public readonly List<(int a, int b, int c, int sub)> Cold = new(), Pending = new();
        public int[] OriginalId = Array.Empty<int>();
        public readonly Dictionary<EdgeKey, int> GapCount = new();
        public readonly Dictionary<EdgeKey, Face> GapOwner = new();
        public readonly List<(int u, int v)> GapOpen = new();
        public readonly Dictionary<int, int> Remap = new();
        public readonly Dictionary<(int, int, int), int> Seen = new();
        public readonly List<bool> Drop = new();
        public readonly IdSet UsedA = new(), UsedB = new();
        public readonly Dictionary<(int, int, long, long, long, long), List<Face>> Groups = new();
        public readonly List<List<Face>> GroupLists = new();
        public readonly List<Face> Merged = new();
        public readonly Dictionary<EdgeKey, int> OutlineEdges = new();
        public readonly Dictionary<EdgeKey, Face> ByEdge = new();
        public readonly Dictionary<int, List<int>> OutlineNext = new();
        public readonly List<List<int>> Loops = new();
        public readonly List<List<int>> IntLists = new();
        public int IntListsUsed;
    }

    // Lists of one outline's work: handed out again from the first when the next outline starts.
    private List<int> IntList()
    {
        var lists = _p.IntLists;
        List<int> list;
        if (_p.IntListsUsed < lists.Count) (list = lists[_p.IntListsUsed]).Clear();
        else lists.Add(list = new List<int>(4));
        _p.IntListsUsed++;
        return list;
    }

    [ThreadStatic] private static Pool? _pool;
    private readonly Pool _p;

    private Face NewFace(int sub, Vector3D normal, bool modified = false, int kind = 0, double w = 0)
    {
        var pool = _p;
        Face f;
        if (pool.Used < pool.Faces.Count)
        {
            f = pool.Faces[pool.Used];
            f.Ids.Clear();
            f.OrigA = f.OrigB = f.OrigC = -1;
        }
        else pool.Faces.Add(f = new Face());
        pool.Used++;
        f.Sub = sub;
        f.Normal = normal;
        f.Modified = modified;
        f.Kind = kind;
        f.W = w;
        return f;
    }

    private Face Triangle(int a, int b, int c, int sub, Vector3D normal, int kind = 0, double w = 0)
    {
        var f = NewFace(sub, normal, modified: true, kind, w);
        f.Ids.Add(a);
        f.Ids.Add(b);
        f.Ids.Add(c);
        return f;
    }

    public PolySet(double eps, int inputVertices)
    {
        _p = _pool ??= new Pool();
        _p.Used = 0;
        _eps = eps;
        _cell = 4 * eps;
        var p = _p;
        (_v, _pinned, _exact, _grid, _faces, _cold, _pending, _ring) = (p.V, p.Pinned, p.Exact, p.Grid, p.AllFaces, p.Cold, p.Pending, p.Ring);
        _v.Clear();
        _pinned.Clear();
        _exact.Clear();
        _grid.Clear();
        Array.Clear(p.Occupied);
        p.CellsUsed = 0;
        _faces.Clear();
        _cold.Clear();
        _pending.Clear();
        _ring.Clear();
        if (p.OriginalId.Length < inputVertices) p.OriginalId = new int[Math.Max(inputVertices, 2 * p.OriginalId.Length)];
        _originalId = p.OriginalId;
        Array.Fill(_originalId, -1, 0, inputVertices);
    }

    /// <summary>Registers a vertex of the input near the cut so that new points weld to it.</summary>
    public void Seed(int original, Vector3D p)
    {
        if (_originalId[original] >= 0) return;
        if (FindExact(p, out int known)) { _originalId[original] = known; return; }
        int id = _v.Count;
        _originalId[original] = id;
        _v.Add(p);
        AddExact(p, id);
        _pinned.Add(id);
        AddToGrid(id, p);
    }

    /// <summary>Marks a vertex of B so that merging never drops it.</summary>
    public void Pin(Vector3D p) => _pinned.Add(Weld(p));

    public void Add(ReadOnlySpan<Vector3D> points, int sub, Vector3D normal, double w, bool fromB)
    {
        var f = NewFace(sub, normal, modified: true, kind: fromB ? 2 : 1, w: w);
        foreach (var p in points)
        {
            int id = Weld(p);
            if (f.Ids.Count > 0 && f.Ids[^1] == id) continue;
            f.Ids.Add(id);
        }
        while (f.Ids.Count > 1 && f.Ids[0] == f.Ids[^1]) f.Ids.RemoveAt(f.Ids.Count - 1);
        if (f.Ids.Count >= 3) _faces.Add(f);
        else _p.Used--; // not kept: the next face takes its place
    }

    public void AddOriginal(int a, int b, int c, Vector3D[] positions, int sub)
    {
        _inputPositions ??= positions;
        if (_used is null)
        {
            _used = new bool[_v.Count];
            foreach (var face in _faces)
                foreach (int id in face.Ids) _used[id] = true;
        }
        if (!Used(a) && !Used(b) && !Used(c))
        {
            _pending.Add((a, b, c, sub));
            return;
        }
        foreach (int id in AddHot(a, b, c, sub).Ids) _ring.Add(id);
    }

    private Face AddHot(int a, int b, int c, int sub)
    {
        var positions = _inputPositions!;
        var f = NewFace(sub, default);
        (f.OrigA, f.OrigB, f.OrigC) = (a, b, c);
        f.Ids.Add(Exact(positions[a]));
        f.Ids.Add(Exact(positions[b]));
        f.Ids.Add(Exact(positions[c]));
        var pa = positions[a];
        f.Normal = Vector3D.Cross(positions[b] - pa, positions[c] - pa).Normalized();
        _faces.Add(f);
        return f;
    }

    /// <summary>
    /// Untouched triangles next to the ones that share a vertex with a change are worked on too, so that
    /// repairs never need to reach a triangle that is copied straight through.
    /// </summary>
    private void SettleUntouched()
    {
        foreach (var (a, b, c, sub) in _pending)
        {
            if (InRing(a) || InRing(b) || InRing(c)) AddHot(a, b, c, sub);
            else _cold.Add((a, b, c, sub));
        }
        _pending.Clear();
    }

    private bool InRing(int original)
    {
        int id = _originalId[original];
        if (id == NotInRing) return false;
        if (id < 0)
        {
            // A point added from here on is none of the ring's, so a miss is final.
            if (!FindExact(_inputPositions![original], out id)) { _originalId[original] = NotInRing; return false; }
        }
        return _ring.Contains(id);
    }

    // Marks in _originalId of an input vertex whose position was looked up and not found: while the untouched
    // triangles are copied (every point added later gets an id past _used), and while they are settled.
    private const int NotUsed = -2, NotInRing = -3;

    private bool Hot(int id) => _used is null || (id < _used.Length && _used[id]) || _ring.Contains(id);

    private Vector3D[]? _inputPositions;

    private bool Used(int original)
    {
        int id = _originalId[original];
        if (id == NotUsed) return false;
        if (id == -1)
        {
            // Not seeded under this index, but another index may share its position.
            if (!FindExact(_inputPositions![original], out id)) { _originalId[original] = NotUsed; return false; }
            _originalId[original] = id;
        }
        return id >= 0 && id < _used!.Length && _used[id];
    }

    // The box around every point of _exact: most input points of a large mesh lie outside it, and need no look-up.
    private Vector3D _exactMin = new(double.MaxValue, double.MaxValue, double.MaxValue);
    private Vector3D _exactMax = new(double.MinValue, double.MinValue, double.MinValue);

    private void AddExact(Vector3D p, int id)
    {
        _exact[p] = id;
        _exactMin = Vector3D.Min(_exactMin, p);
        _exactMax = Vector3D.Max(_exactMax, p);
    }

    private bool FindExact(Vector3D p, out int id)
    {
        id = 0;
        if (p.X < _exactMin.X || p.Y < _exactMin.Y || p.Z < _exactMin.Z || p.X > _exactMax.X || p.Y > _exactMax.Y || p.Z > _exactMax.Z)
            return false;
        return _exact.TryGetValue(p, out id);
    }

    private int Exact(Vector3D p)
    {
        if (FindExact(p, out int id)) return id;
        id = _v.Count;
        _v.Add(p);
        AddExact(p, id);
        _pinned.Add(id);
        return id;
    }

    private int Weld(Vector3D p)
    {
        if (FindExact(p, out int found)) return found;
        // Weld as far as a sliver is thin, so a needle's short edge always collapses.
        double r = 2 * _eps;
        long x0 = (long)Math.Floor((p.X - r) / _cell), x1 = (long)Math.Floor((p.X + r) / _cell);
        long y0 = (long)Math.Floor((p.Y - r) / _cell), y1 = (long)Math.Floor((p.Y + r) / _cell);
        long z0 = (long)Math.Floor((p.Z - r) / _cell), z1 = (long)Math.Floor((p.Z + r) / _cell);
        int best = -1;
        double bestD = r * r;
        for (long x = x0; x <= x1; x++)
            for (long y = y0; y <= y1; y++)
                for (long z = z0; z <= z1; z++)
                {
                    var cell = new CellKey(x, y, z);
                    if (!MayBeOccupied(cell) || !_grid.TryGetValue(cell, out var list)) continue;
                    foreach (int id in list)
                    {
                        var d = _v[id] - p;
                        double dd = Vector3D.Dot(d, d);
                        if (dd <= bestD) { bestD = dd; best = id; }
                    }
                }
        if (best >= 0) return best;
        best = _v.Count;
        _v.Add(p);
        AddToGrid(best, p);
        return best;
    }

    // A bit per hash of a weld cell, set when the cell gets its first point: most cells a weld looks at are
    // empty, and a clear bit says so without reaching into the grid.
    private const int OccupiedBits = 1 << 16;

    private bool MayBeOccupied(CellKey cell)
    {
        int h = cell.GetHashCode() & (OccupiedBits - 1);
        return (_p.Occupied[h >> 6] & (1UL << h)) != 0;
    }

    private void AddToGrid(int id, Vector3D p)
    {
        var key = new CellKey((long)Math.Floor(p.X / _cell), (long)Math.Floor(p.Y / _cell), (long)Math.Floor(p.Z / _cell));
        if (!_grid.TryGetValue(key, out var list))
        {
            var cells = _p.Cells;
            if (_p.CellsUsed < cells.Count) (list = cells[_p.CellsUsed]).Clear();
            else cells.Add(list = new List<int>(2));
            _p.CellsUsed++;
            _grid[key] = list;
            int h = key.GetHashCode() & (OccupiedBits - 1);
            _p.Occupied[h >> 6] |= 1UL << h;
        }
        list.Add(id);
    }

    public Mesh Finish(Mesh source, int subCount)
    {
        double tol = 2 * _eps;
        SettleUntouched();
        var faces = MergeCoplanarPieces(_faces, tol);
        for (int round = 0; round < 3; round++)
        {
            for (int pass = 0; pass < 4; pass++)
            {
                CloseTJunctions(faces, tol);
                var next = ReferenceEquals(faces, _p.FacesA) ? _p.FacesB : _p.FacesA;
                next.Clear();
                int slivers = 0;
                foreach (var f in faces)
                {
                    if (!f.Modified) { next.Add(f); continue; }
                    foreach (var (a, b, c) in Triangulate(f))
                    {
                        if (Sliver(a, b, c, tol)) { slivers++; continue; }
                        next.Add(Triangle(a, b, c, f.Sub, f.Normal));
                    }
                }
                // A sliver dropped here leaves a vertex on its neighbour's edge, which the next pass puts in.
                faces = next;
                if (slivers == 0) break;
            }
            faces = CloseGaps(faces, tol);
            // Patches may be slivers themselves: go round again until none is left.
            if (!faces.Any(f => f.Modified && f.Ids.Count == 3 && Sliver(f.Ids[0], f.Ids[1], f.Ids[2], tol))) break;
        }
        FlipSlivers(faces, tol);
        return Write(source, faces, subCount);
    }

    /// <summary>
    /// A sliver that survived the repairs has its apex on its longest edge: turning that edge over to
    /// the neighbour's far corner gives two proper triangles in its place.
    /// </summary>
    private void FlipSlivers(List<Face> faces, double tol)
    {
        Dictionary<EdgeKey, Face>? byEdge = null;
        foreach (var f in faces)
        {
            if (f.Ids.Count != 3 || !Sliver(f.Ids[0], f.Ids[1], f.Ids[2], tol)) continue;
            if (byEdge is null)
            {
                byEdge = _p.ByEdge;
                byEdge.Clear();
                foreach (var g in faces)
                    if (g.Ids.Count == 3)
                        for (int i = 0; i < 3; i++) byEdge[(g.Ids[i], g.Ids[(i + 1) % 3])] = g;
            }
            // Longest edge a -> b, apex c.
            int k = 0;
            double longest = -1;
            for (int i = 0; i < 3; i++)
            {
                double l = (_v[f.Ids[(i + 1) % 3]] - _v[f.Ids[i]]).Length;
                if (l > longest) { longest = l; k = i; }
            }
            int a = f.Ids[k], b = f.Ids[(k + 1) % 3], c = f.Ids[(k + 2) % 3];
            if (a == b || b == c || a == c) continue;
            if (!byEdge.TryGetValue((b, a), out var g2) || ReferenceEquals(g2, f)) continue;
            int x = -1;
            foreach (int id in g2.Ids)
                if (id != a && id != b) { x = id; break; }
            if (x < 0) continue; // a neighbour without a third corner: nothing to turn the edge to
            if (x == c || Sliver(a, x, c, tol) || Sliver(x, b, c, tol)) continue;
            if (byEdge.ContainsKey((x, c)) || byEdge.ContainsKey((c, x))) continue;
            byEdge.Remove((a, b)); byEdge.Remove((b, c)); byEdge.Remove((c, a));
            byEdge.Remove((b, a)); byEdge.Remove((a, x)); byEdge.Remove((x, b));
            f.Ids.Clear();
            f.Ids.Add(a); f.Ids.Add(x); f.Ids.Add(c);
            g2.Ids.Clear();
            g2.Ids.Add(x); g2.Ids.Add(b); g2.Ids.Add(c);
            f.Modified = g2.Modified = true;
            // The apex lies on the shared edge, so both new triangles are in the neighbour's plane.
            f.Sub = g2.Sub;
            f.Normal = g2.Normal;
            f.Kind = g2.Kind;
            byEdge[(a, x)] = f; byEdge[(x, c)] = f; byEdge[(c, a)] = f;
            byEdge[(x, b)] = g2; byEdge[(b, c)] = g2; byEdge[(c, x)] = g2;
        }
    }

    /// <summary>
    /// Last repair for what the steps before could not match up: collapses very short open edges
    /// (needles) and fills any small hole left in the surface from its outline.
    /// </summary>

    private List<Face> CloseGaps(List<Face> faces, double tol)
    {
        faces = DropDoubledFaces(faces);
        for (int round = 0; round < 4; round++)
        {
            var count = _p.GapCount;
            var owner = _p.GapOwner;
            CountEdges(faces, count, owner);
            var open = _p.GapOpen;
            open.Clear();
            foreach (var ((u, v), n) in count)
            {
                if (!Hot(u) && !Hot(v)) continue; // an edge shared with a triangle copied straight through
                count.TryGetValue((v, u), out int back);
                for (int k = back; k < n; k++) open.Add((u, v));
            }
            if (open.Count == 0) return faces;

            var remap = _p.Remap;
            remap.Clear();
            int Root(int x) { while (remap.TryGetValue(x, out int y)) x = y; return x; }
            foreach (var (u, v) in open)
            {
                int ru = Root(u), rv = Root(v);
                if (ru != rv && (_v[ru] - _v[rv]).Length < 4 * tol) remap[_pinned.Contains(rv) && !_pinned.Contains(ru) ? ru : rv] = _pinned.Contains(rv) && !_pinned.Contains(ru) ? rv : ru;
            }
            if (remap.Count > 0)
            {
                var kept = new List<Face>(faces.Count);
                foreach (var f in faces)
                {
                    bool touched = false;
                    for (int i = 0; i < f.Ids.Count; i++)
                    {
                        int r = Root(f.Ids[i]);
                        if (r != f.Ids[i]) { f.Ids[i] = r; touched = true; }
                    }
                    if (!touched) { kept.Add(f); continue; }
                    f.Modified = true;
                    for (int i = f.Ids.Count - 1; i >= 0 && f.Ids.Count > 0; i--)
                        if (f.Ids[i] == f.Ids[(i + 1) % f.Ids.Count]) f.Ids.RemoveAt(i);
                    if (f.Ids.Count >= 3 && !(f.Ids.Count == 3 && Sliver(f.Ids[0], f.Ids[1], f.Ids[2], tol))) kept.Add(f);
                }
                faces = kept;
                continue;
            }

            // Fill each remaining open loop, turned round, as a flat patch.
            var next = new Dictionary<int, List<int>>();
            foreach (var (u, v) in open)
            {
                if (!next.TryGetValue(u, out var l)) next[u] = l = new List<int>(1);
                l.Add(v);
            }
            bool filled = false;
            foreach (var start in next.Keys.ToList())
            {
                while (next[start].Count > 0)
                {
                    var loop = new List<int> { start };
                    int cur = next[start][^1];
                    next[start].RemoveAt(next[start].Count - 1);
                    int sub = owner[(start, cur)].Sub;
                    bool closed = true;
                    while (cur != start)
                    {
                        loop.Add(cur);
                        if (!next.TryGetValue(cur, out var outs) || outs.Count == 0 || loop.Count > open.Count) { closed = false; break; }
                        int nx = outs[^1];
                        outs.RemoveAt(outs.Count - 1);
                        cur = nx;
                    }
                    if (!closed || loop.Count < 3) continue;
                    loop.Reverse();
                    var patch = new List<(int, int, int, Vector3D)>();
                    _fillBudget = 2000;
                    if (!FillLoop(loop, tol, count, patch, 0)) continue;
                    foreach (var (a, b, c, normal) in patch)
                        faces.Add(Triangle(a, b, c, sub, normal, kind: 1));
                    filled = true;
                }
            }
            if (!filled) return faces;
        }
        return faces;
    }

    /// <summary>
    /// Triangulates a hole's outline; an outline that is not flat (a gap running round a corner) is
    /// first split along a chord into flat parts.
    /// </summary>
    private bool FillLoop(List<int> loop, double tol, Dictionary<EdgeKey, int> existing, List<(int, int, int, Vector3D)> patch, int depth)
    {
        if (loop.Count < 3 || depth > 8 || --_fillBudget < 0) return false; // the budget keeps odd outlines from taking long
        if (Flat(loop, tol, out var normal))
        {
            var tris = RegionTriangulator.Triangulate(new List<List<int>> { loop }, _v, normal, force: true);
            if (tris is null) return false;
            var rim = new HashSet<EdgeKey>();
            for (int i = 0; i < loop.Count; i++) rim.Add((loop[i], loop[(i + 1) % loop.Count]));
            foreach (var (a, b, c) in tris)
                foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
                    if (!rim.Contains((p, q)) && (existing.ContainsKey((p, q)) || existing.ContainsKey((q, p)))) return false;
            foreach (var (a, b, c) in tris) patch.Add((a, b, c, normal));
            return true;
        }
        int n = loop.Count;
        for (int len = n - 1; len >= 3; len--)
            for (int i = 0; i < n; i++)
            {
                int j = (i + len - 1) % n;
                int u = loop[i], w = loop[j];
                if (existing.ContainsKey((u, w)) || existing.ContainsKey((w, u))) continue;
                var part = new List<int>(len);
                for (int k = 0; k < len; k++) part.Add(loop[(i + k) % n]);
                if (!Flat(part, tol, out _)) continue;
                var rest = new List<int>(n - len + 2);
                for (int k = 0; k < n - len + 2; k++) rest.Add(loop[(j + k) % n]);
                int mark = patch.Count;
                if (FillLoop(part, tol, existing, patch, depth + 1) && FillLoop(rest, tol, existing, patch, depth + 1)) return true;
                patch.RemoveRange(mark, patch.Count - mark);
            }
        return false;
    }

    private int _fillBudget;

    private bool Flat(List<int> loop, double tol, out Vector3D normal)
    {
        normal = new Vector3D(0, 0, 0);
        for (int i = 0; i < loop.Count; i++) normal += Vector3D.Cross(_v[loop[i]], _v[loop[(i + 1) % loop.Count]]);
        if (normal.Length == 0) return false;
        normal = normal.Normalized();
        double w = Vector3D.Dot(normal, _v[loop[0]]);
        foreach (int id in loop)
            if (Math.Abs(Vector3D.Dot(normal, _v[id]) - w) > 4 * tol) return false;
        return true;
    }

    /// <summary>
    /// A triangle present twice is kept once; a triangle and its reverse are a skin of no thickness and
    /// both go.
    /// </summary>
    private List<Face> DropDoubledFaces(List<Face> faces)
    {
        var seen = _p.Seen;
        seen.Clear();
        var drop = _p.Drop;
        drop.Clear();
        for (int i = 0; i < faces.Count; i++) drop.Add(false);
        bool any = false;
        for (int i = 0; i < faces.Count; i++)
        {
            var ids = faces[i].Ids;
            if (ids.Count != 3) continue;
            int a = ids[0], b = ids[1], c = ids[2];
            // Rotate so the smallest id leads; the orientation stays in the order of the other two.
            if (b < a && b < c) (a, b, c) = (b, c, a);
            else if (c < a && c < b) (a, b, c) = (c, a, b);
            if (seen.TryGetValue((a, b, c), out int same)) { drop[i] = true; any = true; continue; }
            if (seen.TryGetValue((a, c, b), out int reverse) && !drop[reverse])
            {
                drop[i] = drop[reverse] = true;
                seen.Remove((a, c, b));
                any = true;
                continue;
            }
            seen[(a, b, c)] = i;
        }
        if (!any) return faces;
        var kept = new List<Face>(faces.Count);
        for (int i = 0; i < faces.Count; i++) if (!drop[i]) kept.Add(faces[i]);
        return kept;
    }

    /// <summary>
    /// Joins the pieces that lie in one plane into one region and triangulates it again from its outline.
    /// Points on the outline that only one side made (where a plane of the other solid ran on past the
    /// cut) are dropped when they lie on a straight stretch, so cuts do not keep adding triangles.
    /// </summary>
    private List<Face> MergeCoplanarPieces(List<Face> faces, double tol)
    {
        var usedA = _p.UsedA;
        var usedB = _p.UsedB;
        usedA.Clear();
        usedB.Clear();
        foreach (var f in faces)
        {
            if (f.Kind == 1) foreach (int id in f.Ids) usedA.Add(id);
            else if (f.Kind == 2) foreach (int id in f.Ids) usedB.Add(id);
        }
        var groups = _p.Groups;
        groups.Clear();
        int lists = 0;
        var result = _p.Merged;
        result.Clear();
        foreach (var f in faces)
        {
            if (f.Kind == 0) { result.Add(f); continue; }
            var key = (f.Kind, f.Sub, (long)Math.Round(f.Normal.X * 1e5), (long)Math.Round(f.Normal.Y * 1e5),
                (long)Math.Round(f.Normal.Z * 1e5), (long)Math.Round(f.W / (4 * tol)));
            if (!groups.TryGetValue(key, out var list))
            {
                if (lists < _p.GroupLists.Count) (list = _p.GroupLists[lists]).Clear();
                else _p.GroupLists.Add(list = new List<Face>());
                lists++;
                groups[key] = list;
            }
            list.Add(f);
        }
        foreach (var group in groups.Values)
        {
            if (group.Count == 1 && group[0].Ids.Count == 3) { result.Add(group[0]); continue; }
            var normal = group[0].Normal;
            var w = group[0].W;
            CloseTJunctions(group, tol);
            var loops = Outline(group, normal);
            if (loops is null) { result.AddRange(group); continue; }
            foreach (var loop in loops) Simplify(loop, usedA, usedB, tol);
            var tris = RegionTriangulator.Triangulate(loops, _v, normal);
            if (tris is null) { result.AddRange(group); continue; }
            foreach (var (a, b, c) in tris)
                result.Add(Triangle(a, b, c, group[0].Sub, normal, group[0].Kind, w));
        }
        return result;
    }

    /// <summary>The boundary loops of a set of faces (edges not cancelled by a reversed twin), or null if they do not close.</summary>
    private List<List<int>>? Outline(List<Face> group, Vector3D normal)
    {
        var edges = _p.OutlineEdges;
        edges.Clear();
        _p.IntListsUsed = 0;
        foreach (var f in group)
            for (int i = 0; i < f.Ids.Count; i++)
            {
                var e = (f.Ids[i], f.Ids[(i + 1) % f.Ids.Count]);
                var r = (e.Item2, e.Item1);
                if (edges.TryGetValue(r, out int n) && n > 0) { if (n == 1) edges.Remove(r); else edges[r] = n - 1; }
                else { edges.TryGetValue(e, out int m); edges[e] = m + 1; }
            }
        var next = _p.OutlineNext;
        next.Clear();
        int count = 0;
        foreach (var ((u, v), n) in edges)
            for (int k = 0; k < n; k++)
            {
                if (!next.TryGetValue(u, out var l)) next[u] = l = IntList();
                l.Add(v);
                count++;
            }
        var loops = _p.Loops;
        loops.Clear();
        while (count > 0)
        {
            int start = -1;
            foreach (var (key, outs) in next)
                if (outs.Count > 0) { start = key; break; }
            var loop = IntList();
            int cur = start, prev = -1;
            do
            {
                loop.Add(cur);
                if (!next.TryGetValue(cur, out var outs) || outs.Count == 0) return null;
                int pick = outs.Count - 1;
                if (outs.Count > 1 && prev >= 0) pick = SharpestTurn(prev, cur, outs, normal);
                int nx = outs[pick];
                outs.RemoveAt(pick);
                prev = cur;
                count--;
                cur = nx;
                if (loop.Count > edges.Count + 1) return null;
            } while (cur != start);
            loops.Add(loop);
        }
        return loops;
    }

    /// <summary>
    /// Where two parts of an outline touch at one point, leave it by the edge that turns furthest left,
    /// so each loop stays the edge of one piece of surface and never crosses itself.
    /// </summary>
    private int SharpestTurn(int from, int at, List<int> outs, Vector3D normal)
    {
        var back = _v[from] - _v[at];
        int best = 0;
        double bestAngle = double.MinValue;
        for (int i = 0; i < outs.Count; i++)
        {
            var d = _v[outs[i]] - _v[at];
            double angle = Math.Atan2(Vector3D.Dot(normal, Vector3D.Cross(back, d)), Vector3D.Dot(back, d));
            if (angle <= 0) angle += 2 * Math.PI; // counter-clockwise from the way back, in (0, 2 pi]
            if (angle > bestAngle) { bestAngle = angle; best = i; }
        }
        return best;
    }

    /// <summary>Drops outline points on straight stretches that only one of the two solids made.</summary>
    private void Simplify(List<int> loop, IdSet usedA, IdSet usedB, double tol)
    {
        bool changed = true;
        while (changed && loop.Count > 3)
        {
            changed = false;
            for (int i = 0; i < loop.Count && loop.Count > 3; i++)
            {
                int v = loop[i];
                if (_pinned.Contains(v) || (usedA.Contains(v) && usedB.Contains(v))) continue;
                var p = _v[loop[(i + loop.Count - 1) % loop.Count]];
                var n = _v[loop[(i + 1) % loop.Count]];
                var d = n - p;
                double len2 = Vector3D.Dot(d, d);
                if (len2 == 0) continue;
                var pv = _v[v] - p;
                double t = Vector3D.Dot(pv, d) / len2;
                if (t <= 0 || t >= 1) continue;
                var off = pv - d * t;
                if (Vector3D.Dot(off, off) >= tol * tol) continue;
                loop.RemoveAt(i);
                i--;
                changed = true;
            }
        }
    }

    private bool Sliver(int a, int b, int c, double tol)
    {
        if (a == b || b == c || a == c) return true;
        var pa = _v[a]; var pb = _v[b]; var pc = _v[c];
        double area2 = Vector3D.Cross(pb - pa, pc - pa).Length;
        double longest = Math.Max((pb - pa).Length, Math.Max((pc - pb).Length, (pa - pc).Length));
        return area2 / longest < tol; // smallest height
    }

    /// <summary>How many faces run along each directed edge; with <paramref name="owner"/>, the last face met on it.</summary>
    private static void CountEdges(List<Face> faces, Dictionary<EdgeKey, int> count, Dictionary<EdgeKey, Face>? owner)
    {
        count.Clear();
        owner?.Clear();
        foreach (var f in faces)
        {
            var ids = f.Ids;
            for (int i = 0, n = ids.Count; i < n; i++)
            {
                var e = new EdgeKey(ids[i], ids[i + 1 == n ? 0 : i + 1]);
                CollectionsMarshal.GetValueRefOrAddDefault(count, e, out _)++;
                if (owner is not null) owner[e] = f;
            }
        }
    }

    /// <summary>Where a vertex lies on another face's edge, put it into that edge so both sides share it.</summary>
    private void CloseTJunctions(List<Face> faces, double tol)
    {
        // Each undirected edge once, in the order its first direction was met, with the directions seen
        // (1: as first met, 2: reversed); an edge is open where one direction is missing. Every use of a face's
        // edge is noted in order, so the walk over the faces below reads its edges' state without a look-up.
        var slotOf = _p.EdgeSlot;
        var slots = _p.Slots;
        var uses = _p.Uses;
        slotOf.Clear();
        slots.Clear();
        uses.Clear();
        int pass = ++_p.Pass;
        foreach (var f in faces)
        {
            var ids = f.Ids;
            for (int i = 0, n = ids.Count; i < n; i++)
            {
                int a = ids[i], b = ids[i + 1 == n ? 0 : i + 1];
                ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(slotOf, a < b ? new EdgeKey(a, b) : new EdgeKey(b, a), out bool known);
                if (!known)
                {
                    slot = slots.Count;
                    slots.Add(new EdgeSlot(a, b, a == b ? 3 : 1)); // an edge from a point to itself is its own twin
                }
                else
                {
                    ref var e = ref CollectionsMarshal.AsSpan(slots)[slot];
                    e.Seen |= a == e.U && b == e.V ? 1 : 2;
                }
                uses.Add(slot);
            }
        }
        var candidates = _p.Candidates;
        var cand = _p.Cand; // the candidates in the order they were first met
        candidates.Clear();
        cand.Clear();
        int open = 0;
        foreach (var e in slots)
        {
            if (e.Seen == 3) continue;
            // Open: the one direction there is, is the one first met.
            open++;
            if (candidates.Add(e.U)) cand.Add(e.U);
            if (candidates.Add(e.V)) cand.Add(e.V);
        }
        if (cand.Count == 0) return;
        int count = cand.Count;
        if (_p.CandPos.Length < count)
        {
            int size = Math.Max(count, 2 * _p.CandPos.Length);
            _p.CandPos = new Vector3D[size];
            _p.CandKeys = new double[size];
            _p.CandOrder = new int[size];
        }
        var candPos = _p.CandPos;
        for (int k = 0; k < count; k++) candPos[k] = _v[cand[k]];
        // Many edges against many points: the points sorted along the axis they spread most on, so an edge only
        // tries those in its own stretch of that axis (and in their first-met order, as the full walk would).
        bool indexed = open * count > IndexedWork;
        int axis = 0;
        var keys = _p.CandKeys;
        var order = _p.CandOrder;
        var hits = _p.Hits;
        if (indexed)
        {
            var min = candPos[0];
            var max = candPos[0];
            for (int k = 1; k < count; k++) (min, max) = (Vector3D.Min(min, candPos[k]), Vector3D.Max(max, candPos[k]));
            var spread = max - min;
            axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
            for (int k = 0; k < count; k++) (keys[k], order[k]) = (candPos[k][axis], k);
            Array.Sort(keys, order, 0, count);
        }
        double tol2 = tol * tol;
        var inserts = _p.Inserts;
        var slotSpan = CollectionsMarshal.AsSpan(slots);
        int use = 0;
        foreach (var f in faces)
        {
            var ids = f.Ids;
            int n = ids.Count;
            // A face met twice (never so far) has had its edges changed since they were noted: look them up.
            bool noted = f.Pass != pass;
            f.Pass = pass;
            int first = use;
            if (noted) use += n;
            bool any = false;
            for (int i = 0; i < n && !any; i++)
                any = noted ? slotSpan[uses[first + i]].Seen != 3 : IsOpen(ids[i], ids[i + 1 == n ? 0 : i + 1]);
            if (!any) continue;
            var result = _p.Result;
            result.Clear();
            bool changed = false;
            for (int i = 0; i < n; i++)
            {
                int u = ids[i], v = ids[i + 1 == n ? 0 : i + 1];
                result.Add(u);
                if (!(noted ? slotSpan[uses[first + i]].Seen != 3 : IsOpen(u, v))) continue;
                var pu = _v[u];
                var dir = _v[v] - pu;
                double len2 = Vector3D.Dot(dir, dir);
                if (len2 == 0) continue;
                inserts.Clear();
                if (!indexed)
                {
                    for (int k = 0; k < count; k++)
                    {
                        int w = cand[k];
                        if (w == u || w == v || !OnEdge(candPos[k] - pu, dir, len2, tol2, out double t)) continue;
                        inserts.Add((t, w));
                    }
                }
                else
                {
                    // A point that passes lies within tol of the edge; the margin also covers the rounding.
                    double lo = Math.Min(pu[axis], _v[v][axis]), hi = Math.Max(pu[axis], _v[v][axis]);
                    double margin = 2 * tol + 1e-9 * (Math.Abs(lo) + Math.Abs(hi));
                    int j = LowerBound(keys, count, lo - margin);
                    hits.Clear();
                    for (; j < count && keys[j] <= hi + margin; j++) hits.Add(order[j]);
                    var found = CollectionsMarshal.AsSpan(hits);
                    SortSmall(found);
                    foreach (int k in found)
                    {
                        int w = cand[k];
                        if (w == u || w == v || !OnEdge(candPos[k] - pu, dir, len2, tol2, out double t)) continue;
                        inserts.Add((t, w));
                    }
                }
                if (inserts.Count == 0) continue;
                inserts.Sort(static (x, y) => x.t.CompareTo(y.t));
                foreach (var (_, w) in inserts)
                    if (result[^1] != w && !result.Contains(w)) result.Add(w);
                changed = true;
            }
            if (changed)
            {
                ids.Clear();
                ids.AddRange(result);
                f.Modified = true;
            }
        }

        bool IsOpen(int u, int v)
        {
            if (!slotOf.TryGetValue(u < v ? new EdgeKey(u, v) : new EdgeKey(v, u), out int slot)) return false;
            var e = slots[slot];
            return e.Seen == (u == e.U && v == e.V ? 1 : 2);
        }
    }

    // Above this many edge-and-point pairs a T-junction pass sorts its points first.
    private const int IndexedWork = 1024;

    /// <summary>Whether a point (given from the edge's start) lies inside the edge and within tol of it, and where along it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool OnEdge(Vector3D pw, Vector3D dir, double len2, double tol2, out double t)
    {
        t = 0;
        double along = Vector3D.Dot(pw, dir);
        // Whatever the rounding, t is then at most 0 or at least 1: no division needed to say no.
        if (along <= 0 || along >= len2) return false;
        t = along / len2;
        if (t <= 0 || t >= 1) return false;
        var off = pw - dir * t;
        return Vector3D.Dot(off, off) < tol2;
    }

    /// <summary>Ascending order; an edge finds a handful of points, where insertion beats the general sort.</summary>
    private static void SortSmall(Span<int> a)
    {
        if (a.Length > 32) { a.Sort(); return; }
        for (int i = 1; i < a.Length; i++)
        {
            int x = a[i], j = i - 1;
            for (; j >= 0 && a[j] > x; j--) a[j + 1] = a[j];
            a[j + 1] = x;
        }
    }

    /// <summary>The first index whose key is at least <paramref name="x"/>.</summary>
    private static int LowerBound(double[] keys, int count, double x)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid] < x) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private struct EdgeSlot
    {
        public readonly int U, V; // the direction first met
        public int Seen;

        public EdgeSlot(int u, int v, int seen) => (U, V, Seen) = (u, v, seen);
    }

    /// <summary>Ear clipping that always cuts the best-shaped ear, so collinear points make no slivers.</summary>
    private List<(int, int, int)> Triangulate(Face f)
    {
        var ids = _p.Ids;
        ids.Clear();
        ids.AddRange(f.Ids);
        var tris = _p.Tris;
        tris.Clear();
        if (ids.Count == 3) { tris.Add((ids[0], ids[1], ids[2])); return tris; }
        var n = f.Normal;
        double remaining = 0;
        for (int i = 1; i + 1 < ids.Count; i++)
            remaining += Vector3D.Dot(Vector3D.Cross(_v[ids[i]] - _v[ids[0]], _v[ids[i + 1]] - _v[ids[0]]), n);
        double keep = remaining * 1e-9;
        while (ids.Count > 3)
        {
            int best = -1;
            double bestQ = 0, bestArea = 0;
            for (int i = 0; i < ids.Count; i++)
            {
                var pa = _v[ids[(i + ids.Count - 1) % ids.Count]];
                var pb = _v[ids[i]];
                var pc = _v[ids[(i + 1) % ids.Count]];
                double area2 = Vector3D.Dot(Vector3D.Cross(pb - pa, pc - pa), n);
                if (area2 <= 0) continue;
                // Never leave the rest of the polygon flat (points along one edge): those triangles would be lost.
                if (remaining - area2 <= keep) continue;
                double l = Math.Max(Vector3D.Dot(pb - pa, pb - pa), Math.Max(Vector3D.Dot(pc - pb, pc - pb), Vector3D.Dot(pa - pc, pa - pc)));
                double q = area2 / l;
                if (q > bestQ) { bestQ = q; best = i; bestArea = area2; }
            }
            if (best < 0) return tris; // what is left is a line
            int prev = (best + ids.Count - 1) % ids.Count, next = (best + 1) % ids.Count;
            tris.Add((ids[prev], ids[best], ids[next]));
            remaining -= bestArea;
            ids.RemoveAt(best);
        }
        var qa = _v[ids[0]]; var qb = _v[ids[1]]; var qc = _v[ids[2]];
        if (Vector3D.Dot(Vector3D.Cross(qb - qa, qc - qa), n) > 0) tris.Add((ids[0], ids[1], ids[2]));
        return tris;
    }

    // What writing a mesh works in, kept from cut to cut (one per thread): only the mesh's own arrays are new.
    private sealed class WriteScratch
    {
        public readonly List<Vector3> Positions = new(), Normals = new();
        public readonly List<List<int>> Subs = new();
        public readonly Dictionary<FlatKey, int> Flat = new();
        public int[] Original = Array.Empty<int>();
    }

    [ThreadStatic] private static WriteScratch? _writeScratch;

    /// <summary>
    /// Positions, normals and indices only: the cut faces have no texture mapping of their own, so the result
    /// carries no texture coordinates. Where one point of a plane meets several faces, one vertex serves them all.
    /// </summary>
    private Mesh Write(Mesh source, List<Face> faces, int subCount)
    {
        var scratch = _writeScratch ??= new WriteScratch();
        var positions = scratch.Positions;
        var normals = scratch.Normals;
        positions.Clear();
        normals.Clear();
        while (scratch.Subs.Count < subCount) scratch.Subs.Add(new List<int>());
        var subs = scratch.Subs;
        for (int s = 0; s < subCount; s++) subs[s].Clear();
        if (scratch.Original.Length < source.Positions.Length) scratch.Original = new int[source.Positions.Length];
        var original = scratch.Original;
        Array.Fill(original, -1, 0, source.Positions.Length);
        foreach (var (a, b, c, sub) in _cold)
        {
            subs[sub].Add(Original(a));
            subs[sub].Add(Original(b));
            subs[sub].Add(Original(c));
        }
        // By point and rounded normal: the vertices a flat stretch of surface shares across its triangles.
        var flat = scratch.Flat;
        flat.Clear();
        foreach (var f in faces)
        {
            var list = subs[f.Sub];
            if (!f.Modified)
            {
                // An input triangle next to the cut: its corners are the points the new faces beside it use.
                list.Add(Shared(f.OrigA, f.Ids[0]));
                list.Add(Shared(f.OrigB, f.Ids[1]));
                list.Add(Shared(f.OrigC, f.Ids[2]));
                continue;
            }
            var key = NormalKey(f.Normal.X, f.Normal.Y, f.Normal.Z);
            foreach (int id in f.Ids)
            {
                var at = new FlatKey(id, key.x, key.y, key.z);
                if (!flat.TryGetValue(at, out int vi))
                {
                    vi = positions.Count;
                    var p = _v[id];
                    positions.Add(new Vector3((float)p.X, (float)p.Y, (float)p.Z));
                    normals.Add(new Vector3((float)f.Normal.X, (float)f.Normal.Y, (float)f.Normal.Z));
                    flat[at] = vi;
                }
                list.Add(vi);
            }
        }
        var mesh = new Mesh { Positions = positions.ToArray(), Normals = normals.ToArray() };
        for (int s = 0; s < subCount; s++) mesh.SubMeshes.Add(subs[s].ToArray());
        mesh.MarkChanged();
        return mesh;

        int Original(int index)
        {
            int vi = original[index];
            if (vi >= 0) return vi;
            vi = positions.Count;
            positions.Add(source.Positions[index]);
            normals.Add(NormalOf(index));
            original[index] = vi;
            return vi;
        }

        int Shared(int index, int id)
        {
            int vi = original[index];
            if (vi >= 0) return vi;
            var n = NormalOf(index);
            var key = NormalKey(n.X, n.Y, n.Z);
            var at = new FlatKey(id, key.x, key.y, key.z);
            if (flat.TryGetValue(at, out vi))
            {
                original[index] = vi;
                return vi;
            }
            vi = Original(index);
            flat[at] = vi;
            return vi;
        }

        Vector3 NormalOf(int index) => index < source.Normals.Length ? source.Normals[index] : Vector3.UnitY;
    }

    private static (long x, long y, long z) NormalKey(double x, double y, double z) =>
        ((long)Math.Round(x * 1e5), (long)Math.Round(y * 1e5), (long)Math.Round(z * 1e5));
}
