namespace Mintline.Game;

/// <summary>A row of piggy banks as a level file describes it.</summary>
public sealed record PiggyBanksSpec(float Z, int Count, float Spacing, float Health, float HealthStep, float Income, float IncomeStep) : ElementSpec(Z)
{
    /// <summary>Where the last piggy bank of the row stands.</summary>
    public float LastZ => Z + (Count - 1) * Spacing;
}
