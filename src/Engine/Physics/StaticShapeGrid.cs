using Jitter2.LinearMath;

namespace Mintline.Engine;

/// <summary>
/// Shapes that stand still, filed by the cells of a uniform grid over the space they fill, so that a box finds
/// the ones near it without walking the broad phase's tree, whose boxes moving bodies keep wide. Shapes that would
/// cover too many cells are kept apart and always looked at.
/// </summary>
internal sealed class StaticShapeGrid
{
    private const int MostCellsAShape = 64;
    private const int MostCells = 1 << 18;

    private readonly List<ColliderShape> _shapes = new();
    private readonly List<int> _large = new();
    private readonly List<int> _small = new();
    private int[] _cellStart = new int[1];
    private int[] _items = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _fill = Array.Empty<int>();
    private int _stamp;
    private JVector _origin;
    private float _cell = 1f;
    private int _nx, _ny, _nz;

    /// <summary>Files <paramref name="shapes"/> afresh; their boxes are read now.</summary>
    public void Build(List<ColliderShape> shapes)
    {
        _shapes.Clear();
        _shapes.AddRange(shapes);
        _large.Clear();
        _small.Clear();
        _nx = _ny = _nz = 0;
        if (_seen.Length < _shapes.Count) _seen = new int[_shapes.Count];
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        for (int i = 0; i < _shapes.Count; i++)
        {
            var box = _shapes[i].WorldBoundingBox;
            var size = box.Max - box.Min;
            // Measured in unit cells: anything wider than that many cells is looked at by every query.
            if ((size.X + 1f) * (size.Y + 1f) * (size.Z + 1f) > MostCellsAShape)
            {
                _large.Add(i);
                continue;
            }
            _small.Add(i);
            min = JVector.Min(min, box.Min);
            max = JVector.Max(max, box.Max);
        }
        if (_small.Count == 0) return;
        _origin = min;
        var extent = max - min;
        _cell = 1f;
        while (Dim(extent.X) * (long)Dim(extent.Y) * Dim(extent.Z) > MostCells) _cell *= 2f;
        _nx = Dim(extent.X);
        _ny = Dim(extent.Y);
        _nz = Dim(extent.Z);
        int cells = _nx * _ny * _nz;
        if (_cellStart.Length < cells + 1) _cellStart = new int[cells + 1];
        Array.Clear(_cellStart, 0, cells + 1);
        int total = 0;
        foreach (int i in _small)
        {
            Range(_shapes[i].WorldBoundingBox, out var lo, out var hi);
            for (int z = lo.z; z <= hi.z; z++)
                for (int y = lo.y; y <= hi.y; y++)
                    for (int x = lo.x; x <= hi.x; x++)
                    {
                        _cellStart[Index(x, y, z) + 1]++;
                        total++;
                    }
        }
        for (int c = 0; c < cells; c++) _cellStart[c + 1] += _cellStart[c];
        if (_items.Length < total) _items = new int[total];
        if (_fill.Length < cells) _fill = new int[cells];
        Array.Clear(_fill, 0, cells);
        foreach (int i in _small)
        {
            Range(_shapes[i].WorldBoundingBox, out var lo, out var hi);
            for (int z = lo.z; z <= hi.z; z++)
                for (int y = lo.y; y <= hi.y; y++)
                    for (int x = lo.x; x <= hi.x; x++)
                    {
                        int c = Index(x, y, z);
                        _items[_cellStart[c] + _fill[c]++] = i;
                    }
        }
    }

    /// <summary>Adds to <paramref name="found"/> every shape whose box meets <paramref name="box"/>, each once.</summary>
    public void Query(in JBoundingBox box, List<ColliderShape> found)
    {
        if (_shapes.Count == 0) return;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _stamp = 1;
        }
        foreach (int i in _large) Take(i, box, found);
        if (_nx == 0) return;
        Range(box, out var lo, out var hi);
        for (int z = lo.z; z <= hi.z; z++)
            for (int y = lo.y; y <= hi.y; y++)
                for (int x = lo.x; x <= hi.x; x++)
                {
                    int c = Index(x, y, z);
                    for (int k = _cellStart[c]; k < _cellStart[c + 1]; k++) Take(_items[k], box, found);
                }
    }

    private void Take(int i, in JBoundingBox box, List<ColliderShape> found)
    {
        if (_seen[i] == _stamp) return;
        _seen[i] = _stamp;
        var shape = _shapes[i];
        if (!JBoundingBox.Disjoint(shape.WorldBoundingBox, box)) found.Add(shape);
    }

    private int Dim(float extent) => Math.Max(1, (int)MathF.Ceiling(extent / _cell + 1e-4f));

    private int Index(int x, int y, int z) => (z * _ny + y) * _nx + x;

    // The cells the box covers, cut to the grid; an empty range (lo above hi) when it misses the grid.
    private void Range(in JBoundingBox box, out (int x, int y, int z) lo, out (int x, int y, int z) hi)
    {
        lo = (Cell(box.Min.X - _origin.X, _nx), Cell(box.Min.Y - _origin.Y, _ny), Cell(box.Min.Z - _origin.Z, _nz));
        hi = (Cell(box.Max.X - _origin.X, _nx), Cell(box.Max.Y - _origin.Y, _ny), Cell(box.Max.Z - _origin.Z, _nz));
        if (box.Max.X < _origin.X || box.Max.Y < _origin.Y || box.Max.Z < _origin.Z) hi = (-1, -1, -1);
    }

    private int Cell(float offset, int count) => (int)Math.Clamp(MathF.Floor(offset / _cell), 0f, count - 1);
}
