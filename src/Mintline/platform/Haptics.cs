using Mintline.Engine;

namespace Mintline.Platform;

/// <summary>The haptic patterns the game plays.</summary>
public enum HapticPreset
{
    Success,
    MediumImpact,
}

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

/// <summary>
/// The visible stand-in for a haptic: a short flash of an image whenever a preset is felt, stronger for
/// the success preset.
/// </summary>
public sealed class HapticPulse : Behaviour
{
    [Authored] public Image? image;
    [Authored] public float duration = 0.25f;

    private float _left;
    private float _strength;

    protected override void OnEnable() => Haptics.Played += OnPlayed;

    protected override void OnDisable() => Haptics.Played -= OnPlayed;

    private void OnPlayed(HapticPreset preset)
    {
        _left = duration;
        _strength = preset == HapticPreset.Success ? 0.55f : 0.35f;
    }

    protected override void Update()
    {
        if (image == null) return;
        _left = MathF.Max(0f, _left - Time.UnscaledDeltaTime);
        var c = image.Color;
        image.Color = new Color(c.R, c.G, c.B, duration > 0f ? _strength * _left / duration : 0f);
    }
}
