namespace Velmora.Platform;

/// <summary>The haptic patterns the game plays.</summary>
public enum HapticPreset
{
    Success,
    MediumImpact,
}
