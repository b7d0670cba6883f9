namespace Mintline.Game;

/// <summary>The press-rate part of the run state.</summary>
public static class PlayerAbilities
{
    /// <summary>Playback-speed multiplier of the press and hand animations.</summary>
    public static float PressRateAnimationSpeed;

    /// <summary>The press rate in force.</summary>
    public static float PressRate;
}
