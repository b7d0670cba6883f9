using Mintline.Engine;

namespace Velmora;

/// <summary>
/// The ad code's own random draws (first-load delays), seeded from the run's seed: the ads never draw from
/// the game's random source, so a run with ads plays the same as one without.
/// </summary>
internal static class AdRandom
{
    private static Random? _random;

    [EngineReset]
    private static void ResetStatics() => _random = null;

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max)
    {
        _random ??= new Random(unchecked(EngineHost.Settings.Seed * 17 + 5));
        return min + (float)_random.NextDouble() * (max - min);
    }
}
