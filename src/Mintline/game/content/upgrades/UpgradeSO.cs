using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// A price curve and one value per level. The price of the level after <c>level</c> is
/// value + increment × level + expo × level × (level + 1).
/// </summary>
public abstract class UpgradeSO<T>
{
    public float value;
    public float increment;
    public float expo;
    public T[] upgradeValues = Array.Empty<T>();

    public int MaxLevel => upgradeValues.Length;

    public float CalculatePrice(int level)
    {
        int quadratic = unchecked(level * (level + 1));
        return value + increment * level + expo * quadratic;
    }

    /// <summary>The value of a level, clamped into the table, so the top level's "next" is itself.</summary>
    public T GetUpgradeValue(int level)
    {
        if (upgradeValues.Length == 0) throw new InvalidOperationException($"{GetType().Name}: the upgrade table is empty");
        return upgradeValues[Math.Clamp(level, 0, upgradeValues.Length - 1)];
    }
}

public sealed class PressPowerUpgradeSO : UpgradeSO<PressPowerData>
{
}

public sealed class PressRateUpgradeSO : UpgradeSO<float>
{
    /// <summary>The highest press rate that walls may raise the rate to.</summary>
    public float MaxPressRateValue { get; init; }

    /// <summary>The level-0 value, the lowest rate.</summary>
    public float FirstPressRateValue => upgradeValues.Length > 0 ? upgradeValues[0] : 0f;
}

public sealed class PlinkoUpgradeSO : UpgradeSO<PlinkoUpgradeData>
{
}

public sealed class FinishUpgradeSO : UpgradeSO<float>
{
}

/// <summary>One press-power level: the press template, the plate material and the coin type.</summary>
public sealed class PressPowerData
{
    public PressDataSO PressDataSO { get; init; } = new();
    public CoinDataSO CoinDataSO { get; init; } = new();
    public Material MetalPlateMaterial { get; init; } = new("Metal", new Color(0.7f, 0.72f, 0.75f));
}

/// <summary>One Plinko level: the multiplier on top of every pot's factor and the box model the pots show.</summary>
public sealed class PlinkoUpgradeData
{
    public float ValueFactor { get; init; } = 1f;
    public SceneObject? BoxObject { get; init; }
}

/// <summary>A coin type.</summary>
public sealed class CoinDataSO
{
    public string Id { get; init; } = "coin";
    public Coin? CoinPrefab { get; init; }

    /// <summary>Money value of one coin; also what it adds to a press-rate wall and takes from a piggy bank.</summary>
    public float Value { get; init; } = 1f;

    public SceneObject? CoinPrint { get; init; }

    /// <summary>Name of the sprite that pictures this coin type (rich text and images).</summary>
    public string CoinSprite { get; init; } = "Coin";
}

/// <summary>A press template and how many presses it carries.</summary>
public sealed class PressDataSO
{
    public string Id { get; init; } = "press";
    public Press? PressPrefab { get; init; }
    public int PressCount { get; init; } = 1;
}
