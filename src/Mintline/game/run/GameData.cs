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
