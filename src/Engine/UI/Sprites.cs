namespace Mintline.Engine;

/// <summary>
/// Sprites by name, for rich-text tags (<c>&lt;sprite name="Icon"&gt;</c>) and templates. Besides the ones
/// registered one by one, default sprites (the engine's <see cref="BasicSprites"/>, a game's icons added at its
/// start-up) are painted on the first look-up of their name, so a start pays only for the ones it shows; a
/// sprite registered under the same name keeps its place, and the first default added for a name is the one.
/// </summary>
public static class Sprites
{
    private static readonly Dictionary<string, Sprite> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<Sprite>> Painters = Defaults(BasicSprites.All());

    public static void Register(Sprite sprite) => ByName[sprite.Name] = sprite;

    /// <summary>Adds default sprites by name, each painted on its first look-up.</summary>
    public static void AddDefaults(IEnumerable<(string name, Func<Sprite> paint)> painters)
    {
        foreach (var (name, paint) in painters) Painters.TryAdd(name, paint);
    }

    /// <summary>The sprite of that name, else null.</summary>
    public static Sprite? Get(string name)
    {
        if (ByName.TryGetValue(name, out var s)) return s;
        if (!Painters.Remove(name, out var paint)) return null;
        s = paint();
        ByName.Add(name, s);
        return s;
    }

    public static IReadOnlyCollection<string> Names => ByName.Keys.Union(Painters.Keys).ToArray();

    private static Dictionary<string, Func<Sprite>> Defaults(IEnumerable<(string name, Func<Sprite> paint)> painters)
    {
        var found = new Dictionary<string, Func<Sprite>>(StringComparer.Ordinal);
        foreach (var (name, paint) in painters) found.TryAdd(name, paint);
        return found;
    }
}
