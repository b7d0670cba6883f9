namespace Mintline.Engine;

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
