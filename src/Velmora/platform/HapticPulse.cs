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
