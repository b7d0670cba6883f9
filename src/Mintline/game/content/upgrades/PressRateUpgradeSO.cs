namespace Mintline.Game;

public sealed class PressRateUpgradeSO : UpgradeSO<float>
{
    /// <summary>The highest press rate that walls may raise the rate to.</summary>
    public float MaxPressRateValue { get; init; }

    /// <summary>The level-0 value, the lowest rate.</summary>
    public float FirstPressRateValue => upgradeValues.Length > 0 ? upgradeValues[0] : 0f;
}
