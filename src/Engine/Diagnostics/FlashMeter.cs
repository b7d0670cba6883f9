namespace Mintline.Engine;

/// <summary>
/// Counts flashes in a sequence of frames, the way photosensitivity guidelines count them: a flash is a pair of
/// opposing changes in relative luminance of at least <see cref="Change"/> where the darker side is below
/// <see cref="DarkLimit"/>. Frames are split into a grid of cells; the frames fail when, within some second, at
/// least <see cref="AreaFraction"/> of the cells flash more than <see cref="MaxPerSecond"/> times.
/// </summary>
public sealed class FlashMeter
{
    public const float Change = 0.1f;
    public const float DarkLimit = 0.8f;

    private readonly int _cols, _rows;
    private readonly float[] _turn;
    private readonly sbyte[] _direction;
    private readonly bool[] _started;
    private readonly Queue<float>[] _transitions;
    private readonly int[] _sorted;
    private readonly float[] _cellSums;
    private readonly int[] _cellCounts;

    public FlashMeter(int cols = 16, int rows = 16)
    {
        if (cols < 1 || rows < 1) throw new ArgumentOutOfRangeException(nameof(cols), "FlashMeter: needs at least one cell");
        _cols = cols;
        _rows = rows;
        int n = cols * rows;
        _turn = new float[n];
        _direction = new sbyte[n];
        _started = new bool[n];
        _transitions = Enumerable.Range(0, n).Select(_ => new Queue<float>()).ToArray();
        _sorted = new int[n];
        _cellSums = new float[n];
        _cellCounts = new int[n];
    }

    /// <summary>Share of the frame that counts as a large area.</summary>
    public float AreaFraction { get; init; } = 0.25f;

    public int MaxPerSecond { get; init; } = 3;

    public int Frames { get; private set; }

    /// <summary>The most flashes any large area made within one second so far.</summary>
    public int WorstPerSecond { get; private set; }

    /// <summary>When (seconds) <see cref="WorstPerSecond"/> was reached.</summary>
    public float WorstAt { get; private set; }

    public bool Passes => WorstPerSecond <= MaxPerSecond;

    /// <summary>Relative luminance of an sRGB colour (0 black to 1 white).</summary>
    public static float RelativeLuminance(byte r, byte g, byte b) => 0.2126f * LinearOf[r] + 0.7152f * LinearOf[g] + 0.0722f * LinearOf[b];

    // Every byte's linear value, worked out once: a frame asks for it several times per pixel.
    private static readonly float[] LinearOf = Enumerable.Range(0, 256).Select(c => Linear((byte)c)).ToArray();

    private static float Linear(byte c)
    {
        float s = c / 255f;
        return s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>Adds a frame of RGBA pixels, rows top to bottom, taken at <paramref name="time"/> seconds.</summary>
    public void AddFrame(float time, ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("FlashMeter: fewer pixels than width x height", nameof(rgba));
        var cells = _cellSums;
        var counts = _cellCounts;
        Array.Clear(cells);
        Array.Clear(counts);
        // Every second pixel each way is plenty for cell averages.
        for (int y = 0; y < height; y += 2)
        {
            int row = y * _rows / height;
            for (int x = 0; x < width; x += 2)
            {
                int i = (y * width + x) * 4;
                int cell = row * _cols + x * _cols / width;
                cells[cell] += RelativeLuminance(rgba[i], rgba[i + 1], rgba[i + 2]);
                counts[cell]++;
            }
        }
        for (int c = 0; c < cells.Length; c++) cells[c] = counts[c] > 0 ? cells[c] / counts[c] : 0f;
        AddFrame(time, cells);
    }

    /// <summary>Adds a frame given as the mean relative luminance of each cell, row by row.</summary>
    public void AddFrame(float time, ReadOnlySpan<float> cells)
    {
        if (cells.Length != _turn.Length) throw new ArgumentException($"FlashMeter: {cells.Length} cells, expected {_turn.Length}", nameof(cells));
        Frames++;
        for (int c = 0; c < cells.Length; c++)
        {
            Track(c, cells[c], time);
            var q = _transitions[c];
            while (q.Count > 0 && q.Peek() <= time - 1f) q.Dequeue();
            _sorted[c] = q.Count / 2;
        }
        // The flashes that at least a large area made: the count reached by that share of cells.
        Array.Sort(_sorted);
        int k = Math.Clamp((int)MathF.Ceiling(AreaFraction * _sorted.Length), 1, _sorted.Length);
        int area = _sorted[_sorted.Length - k];
        if (area > WorstPerSecond)
        {
            WorstPerSecond = area;
            WorstAt = time;
        }
    }

    private void Track(int c, float v, float time)
    {
        if (!_started[c])
        {
            _started[c] = true;
            _turn[c] = v;
            return;
        }
        float turn = _turn[c];
        int dir = _direction[c];
        // Moving on in the same direction moves the turning point with it.
        if ((dir > 0 && v > turn) || (dir < 0 && v < turn))
        {
            _turn[c] = v;
            return;
        }
        if (MathF.Abs(v - turn) < Change || MathF.Min(v, turn) >= DarkLimit) return;
        _direction[c] = (sbyte)(v > turn ? 1 : -1);
        _turn[c] = v;
        _transitions[c].Enqueue(time);
    }
}
