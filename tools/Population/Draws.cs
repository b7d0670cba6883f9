namespace Mintline.Population;

/// <summary>
/// The simulator's random numbers: each is a function of the run's seed, the device and what it is for, so a
/// device's life does not depend on how the devices were spread over workers or machines.
/// </summary>
public static class Draws
{
    public const int PlanStream = 1, ReturnStream = 2, DayStream = 3, LaunchSeedStream = 4;

    public static ulong Hash(int seed, int device, int stream, int index)
    {
        // SplitMix64 steps over the four parts: stable on every machine and process.
        ulong h = 0x9E3779B97F4A7C15UL;
        foreach (long part in new long[] { seed, device, stream, index })
        {
            h ^= (ulong)part + 0x9E3779B97F4A7C15UL + (h << 6) + (h >> 2);
            h = Mix(h);
        }
        return h;
    }

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A number in [0, 1).</summary>
    public static double Unit(int seed, int device, int stream, int index) => (Hash(seed, device, stream, index) >> 11) * (1.0 / (1UL << 53));

    /// <summary>A generator for a run of draws (a day's sessions, a device's plan).</summary>
    public static Random Stream(int seed, int device, int stream, int index) => new((int)(Hash(seed, device, stream, index) & 0x7FFFFFFF));
}
