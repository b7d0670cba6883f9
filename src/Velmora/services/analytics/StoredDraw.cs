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
        cache = Random.Shared.NextSingle();
        DevicePrefs.SetFloat(key, cache);
        return cache;
    }
}
