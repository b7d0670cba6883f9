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
