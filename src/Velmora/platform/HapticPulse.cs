using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>
/// The visible stand-in for a haptic: a short flash of an image whenever a preset is felt, stronger for
/// the success preset.
/// </summary>
public sealed class HapticPulse : Behaviour
{
    [Authored] public Image? image;
    [Authored] public float duration = 0.25f;

    /// <summary>
    /// Seconds between the starts of two pulses. The pulse lights the whole screen, and a screen must not flash more
    /// than three times a second: a preset felt sooner is felt without a second pulse.
    /// </summary>
    [Authored] public float minInterval = 0.34f;

    private float _lastStart = float.NegativeInfinity;

    private float _left;
    private float _strength;

    protected override void OnEnable() => Haptics.Played += OnPlayed;

    protected override void OnDisable() => Haptics.Played -= OnPlayed;

    private void OnPlayed(HapticPreset preset)
    {
        if (Time.UnscaledTime - _lastStart < minInterval) return;
        _lastStart = Time.UnscaledTime;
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
