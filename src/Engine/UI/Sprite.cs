namespace Mintline.Engine;

/// <summary>
/// A picture: RGBA pixels (8 bits each, rows from the top) made by code or read from a file. The
/// renderer uploads it once and again when <see cref="Version"/> changes.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Sprite: size must be positive");
        if (pixels.Length != width * height * 4) throw new ArgumentException($"Sprite: {name}: needs {width * height * 4} bytes, got {pixels.Length}");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA, straight (not premultiplied) alpha.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>The colour of one pixel (0..1 components).</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public override string ToString() => $"Sprite {Name} {Width}x{Height}";
}

/// <summary>
/// Sprites by name, for rich-text tags (<c>&lt;sprite name="Icon"&gt;</c>) and templates. Besides the ones
/// registered one by one, sets of default sprites (the engine's <see cref="BasicSprites"/>, a game's icons
/// added at its start-up) are drawn on the first look-up after they were added; a sprite registered under
/// the same name keeps its place.
/// </summary>
public static class Sprites
{
    private static readonly Dictionary<string, Sprite> ByName = new(StringComparer.Ordinal);
    private static readonly List<Func<IEnumerable<Sprite>>> PendingDefaults = new() { BasicSprites.All };

    public static void Register(Sprite sprite) => ByName[sprite.Name] = sprite;

    /// <summary>Adds a set of default sprites, made on the next look-up. Add each set once.</summary>
    public static void AddDefaults(Func<IEnumerable<Sprite>> make) => PendingDefaults.Add(make);

    /// <summary>The sprite of that name, else null.</summary>
    public static Sprite? Get(string name)
    {
        EnsureDefaults();
        return ByName.TryGetValue(name, out var s) ? s : null;
    }

    public static IReadOnlyCollection<string> Names
    {
        get
        {
            EnsureDefaults();
            return ByName.Keys;
        }
    }

    private static void EnsureDefaults()
    {
        if (PendingDefaults.Count == 0) return;
        var sets = PendingDefaults.ToArray();
        PendingDefaults.Clear();
        foreach (var make in sets)
        foreach (var s in make()) ByName.TryAdd(s.Name, s);
    }
}
