namespace Mintline.Game;

/// <summary>The run state that outlives any one scene object.</summary>
public static class GameData
{
    public static int LevelNumber;
    public static float PlayerMoney;
    public static PressPowerData? PressPowerData;
    public static PressPowerData? NextPressPowerData;
    public static PlinkoUpgradeData? PlinkoUpgradeData;
    public static float FinishFactor;

    /// <summary>The money icon put in front of money amounts (a rich-text sprite tag).</summary>
    public static string MoneyString = "<sprite=\"Money\" name=\"Money\">";
}

/// <summary>The press-rate part of the run state.</summary>
public static class PlayerAbilities
{
    /// <summary>Playback-speed multiplier of the press and hand animations.</summary>
    public static float PressRateAnimationSpeed;

    /// <summary>The press rate in force.</summary>
    public static float PressRate;
}

/// <summary>The designer's starting values.</summary>
public sealed class GameDataSO
{
    /// <summary>The level number when nothing is saved.</summary>
    public int BaseLevel { get; init; } = 1;

    /// <summary>The money when nothing is saved.</summary>
    public float BasePlayerMoney { get; init; }
}
