using Mintline.Engine;
using Velmora;
using Velmotility;

namespace Mintline.Game;

/// <summary>
/// A permanent upgrade: a saved level, and at every level creation the value of that level written
/// into the run state. A purchase spends the price and raises the level in one save.
/// </summary>
public abstract class BaseUpgrade<T> : BaseM
{
    [Authored] public UpgradeSO<T>? upgradeSO;
    [Authored] public string levelSaveLoadKey = "";

    public int CurrentLevel { get; private set; }

    protected UpgradeSO<T> SO => upgradeSO ?? throw new InvalidOperationException($"{GetType().Name}: no upgrade table is set");

    protected T Value(int level) => SO.GetUpgradeValue(level);

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallLevelCreating.Register(register, ListenLevelCreating, "Client", 0);
        if (register) Load();
        return base.TryRegister(register);
    }

    /// <summary>Writes the values of <paramref name="level"/> into the run state.</summary>
    protected abstract void Apply(int level);

    /// <summary>Tells the run that a purchase changed the values, after they are written and before the money is spent.</summary>
    protected virtual void Upgraded()
    {
    }

    public Task ListenLevelCreating(object? arg)
    {
        Apply(CurrentLevel);
        return Task.CompletedTask;
    }

    /// <summary>
    /// A purchase is one durable save: the money spent (saved by the money manager, which listens first and
    /// at once) and the raised level reach the disk together, or neither does.
    /// </summary>
    public void UpgradeButtonPressed()
    {
        Apply(CurrentLevel + 1);
        Upgraded();
        using var purchase = SaveStore.Batch(durable: true);
        GameSignals.CallSpendMoney.Invoke(SO.CalculatePrice(CurrentLevel)).Skip();
        IncreaseLevel();
    }

    public void Load() => CurrentLevel = SaveStore.GetInt(levelSaveLoadKey, 0);

    public void Save() => SaveStore.Set(levelSaveLoadKey, CurrentLevel);

    public void IncreaseLevel()
    {
        CurrentLevel += 1;
        Save();
    }
}
