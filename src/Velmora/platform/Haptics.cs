using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>
/// Haptics on the desktop: a global switch and named presets. There is no motor, so each preset played
/// while haptics are on is recorded and announced, and a pulse on screen stands in for the feel.
/// </summary>
public static class Haptics
{
    private static readonly List<HapticPreset> PlayedList = new();

    [EngineReset]
    private static void ResetStatics()
    {
        PlayedList.Clear();
        Enabled = true;
        Played = null;
    }

    /// <summary>The global switch; presets played while it is off are not felt.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Presets felt since start-up (or the last engine reset), oldest first.</summary>
    public static IReadOnlyList<HapticPreset> History => PlayedList;

    /// <summary>Raised for each preset that is felt.</summary>
    public static event Action<HapticPreset>? Played;

    public static void Play(HapticPreset preset)
    {
        if (!Enabled) return;
        PlayedList.Add(preset);
        Log.Debug($"Haptics:{preset}");
        Played?.Invoke(preset);
    }
}
