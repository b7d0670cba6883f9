using Mintline.Engine;
using Velmora;
using Velmotility;

namespace Mintline.Game;

/// <summary>
/// A permanent upgrade: a saved level, and at every level creation the value of that level written
/// into the run state. A purchase writes the next level's value, spends the price and saves the level.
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

    public abstract Task ListenLevelCreating(object? arg);

    public virtual void UpgradeButtonPressed()
    {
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
