namespace Velmora;

/// <summary>
/// A player's random draw in [0, 1) for one test or experiment: made once per installation, kept in
/// the device preferences and cached by its owner.
/// </summary>
internal static class StoredDraw
{
    /// <summary>The cached draw (-1: not loaded), else the stored one, else a new one that is stored.</summary>
    public static float Get(string key, ref float cache)
    {
        if (cache >= 0f) return cache;
        float stored = DevicePrefs.GetFloat(key, -1f);
        if (stored >= 0f) return cache = stored;
        // Not the engine's seeded source: drawing here must not change a seeded run of the game.
        cache = Analytics.DrawSeed is { } seed ? new Random(StableHash(seed, key)).NextSingle() : Random.Shared.NextSingle();
        DevicePrefs.SetFloat(key, cache);
        return cache;
    }

    // FNV-1a over the seed and the key: the same on every machine and process, unlike string.GetHashCode.
    private static int StableHash(int seed, string key)
    {
        uint h = 2166136261u ^ (uint)seed;
        foreach (char c in key) h = (h ^ c) * 16777619u;
        return (int)h;
    }
}
