namespace Mintline.Game;

/// <summary>The designer's starting values.</summary>
public sealed class GameDataSO
{
    /// <summary>The level number when nothing is saved.</summary>
    public int BaseLevel { get; init; } = 1;

    /// <summary>The money when nothing is saved.</summary>
    public float BasePlayerMoney { get; init; }
}
