/*
 * Holds one process-wide volume that starts and resets at full.
 */
namespace Mintline.Engine;

/// <summary>The audio master volume, 0 (silent) to 1.</summary>
public static class Audio
{
    private static float _volume = 1f;

    public static float MasterVolume
    {
        get => _volume;
        // Clamps 1.5 to 1; NaN or infinity throws before the old volume changes.
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(value), value, "Audio: volume must be finite");
    }

    internal static void Reset() => _volume = 1f;
}
