namespace Mintline.Engine;

/// <summary>Binary space partition of polygons; only used to cut other polygons along its planes.</summary>
internal sealed class Bsp
{
    private Vector3D _n;
    private double _w;
    private Bsp? _front, _back;

    private const int Coplanar = 0, Front = 1, Back = 2, Spanning = 3;

    // Trees live for one cut only, like the polygons: each thread hands out the same nodes again from cut to cut.
    [ThreadStatic] private static List<Bsp>? _nodes;
    [ThreadStatic] private static int _nodesUsed;

    /// <summary>Starts handing out the thread's nodes from the first again: every tree built before is done with.</summary>
    public static void Reuse() => _nodesUsed = 0;

    private static Bsp Node(Vector3D n, double w)
    {
        var nodes = _nodes ??= new List<Bsp>();
        Bsp node;
        if (_nodesUsed < nodes.Count) node = nodes[_nodesUsed];
        else nodes.Add(node = new Bsp());
        _nodesUsed++;
        (node._n, node._w, node._front, node._back) = (n, w, null, null);
        return node;
    }

    public static Bsp? Build(List<Poly> polys, double eps)
    {
        if (polys.Count == 0) return null;
        var node = Node(polys[0].Normal, polys[0].W);
        var front = RentList();
        var back = RentList();
        foreach (var p in polys)
        {
            switch (Classify(node._n, node._w, p, eps))
            {
                case Coplanar: break;
                case Front: front.Add(p); break;
                case Back: back.Add(p); break;
                default:
                    Split(node._n, node._w, p, eps, out var f, out var b);
                    if (f is not null) front.Add(f);
                    if (b is not null) back.Add(b);
                    break;
            }
        }
        node._front = Build(front, eps);
        node._back = Build(back, eps);
        Return(front);
        Return(back);
        return node;
    }

    /// <summary>Cuts <paramref name="poly"/> by every plane it meets on its way down the tree.</summary>
    public static void Fragment(Bsp? node, Poly poly, List<Poly> output, double eps)
    {
        while (true)
        {
            if (node is null) { output.Add(poly); return; }
            switch (Classify(node._n, node._w, poly, eps))
            {
                case Front: node = node._front; continue;
                case Back: node = node._back; continue;
                case Coplanar:
                {
                    // Lying in the plane, it may still cross edges that only planes on either side know.
                    var tmp = RentList();
                    Fragment(node._front, poly, tmp, eps);
                    foreach (var p in tmp) Fragment(node._back, p, output, eps);
                    Return(tmp);
                    return;
                }
                default:
                    Split(node._n, node._w, poly, eps, out var f, out var b);
                    if (f is not null) Fragment(node._front, f, output, eps);
                    if (b is null) return;
                    poly = b;
                    node = node._back;
                    continue;
            }
        }
    }

    private static int Classify(Vector3D n, double w, Poly p, double eps)
    {
        int type = 0;
        foreach (var v in p.Points)
        {
            double d = Vector3D.Dot(n, v) - w;
            if (d > eps) type |= Front;
            else if (d < -eps) type |= Back;
            if (type == Spanning) break; // no later point can change it
        }
        return type;
    }

    [ThreadStatic] private static List<Vector3D>? _splitFront, _splitBack;
    [ThreadStatic] private static Stack<List<Poly>>? _spare;

    private static List<Poly> RentList()
    {
        var spare = _spare ??= new Stack<List<Poly>>();
        return spare.Count > 0 ? spare.Pop() : new List<Poly>();
    }

    private static void Return(List<Poly> list)
    {
        list.Clear();
        _spare!.Push(list);
    }

    private static void Split(Vector3D n, double w, Poly p, double eps, out Poly? front, out Poly? back)
    {
        var pts = p.Points;
        int count = pts.Length;
        Span<double> d = count <= 64 ? stackalloc double[count] : new double[count];
        for (int i = 0; i < count; i++) d[i] = Vector3D.Dot(n, pts[i]) - w;
        var f = _splitFront ??= new List<Vector3D>();
        var b = _splitBack ??= new List<Vector3D>();
        f.Clear();
        b.Clear();
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            int ti = d[i] > eps ? Front : d[i] < -eps ? Back : Coplanar;
            int tj = d[j] > eps ? Front : d[j] < -eps ? Back : Coplanar;
            if (ti != Back) f.Add(pts[i]);
            if (ti != Front) b.Add(pts[i]);
            if ((ti | tj) == Spanning)
            {
                // Always from the same end, so both polygons along a shared edge get the same point.
                Vector3D u = pts[i], v = pts[j];
                double du = d[i], dv = d[j];
                if (Vector3D.Less(v, u)) { (u, v) = (v, u); (du, dv) = (dv, du); }
                var x = u + (v - u) * (du / (du - dv));
                f.Add(x);
                b.Add(x);
            }
        }
        front = f.Count >= 3 ? Poly.Make(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(f), p.Normal, p.W, p.Sub) : null;
        back = b.Count >= 3 ? Poly.Make(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(b), p.Normal, p.W, p.Sub) : null;
    }
}
