using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The player's choices about feel, kept in the preferences: sound on or off, and reduced motion (no shake, still pop-ups).</summary>
public static class FeelSettings
{
    public const string SoundKey = "Sound";
    public const string ReduceMotionKey = "ReduceMotion";

    public static bool SoundOn
    {
        get => Preferences.GetInt(SoundKey, 1) != 0;
        set => Store(SoundKey, value);
    }

    public static bool ReduceMotion
    {
        get => Preferences.GetInt(ReduceMotionKey, 0) != 0;
        set => Store(ReduceMotionKey, value);
    }

    /// <summary>Raised after either choice changes.</summary>
    public static event Action? Changed;

    [EngineReset]
    private static void ResetStatics() => Changed = null;

    private static void Store(string key, bool on)
    {
        Preferences.SetInt(key, on ? 1 : 0);
        // A choice is written at once: the preferences otherwise wait for the game to quit.
        Preferences.Save();
        Changed?.Invoke();
    }
}
