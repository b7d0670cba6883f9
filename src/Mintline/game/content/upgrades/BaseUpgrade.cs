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

public sealed class PressPowerUpgrade : BaseUpgrade<PressPowerData>
{
    protected override bool TryRegister(bool register)
    {
        GameSignals.CallPressPowerWallInteraction.Register(register, ListenPressPowerWallInteraction, "Client", 0);
        return base.TryRegister(register);
    }

    public override Task ListenLevelCreating(object? arg)
    {
        GameData.PressPowerData = Value(CurrentLevel);
        GameData.NextPressPowerData = Value(CurrentLevel + 1);
        return Task.CompletedTask;
    }

    // A wall gives one step for the current level only: level and save are untouched.
    public Task ListenPressPowerWallInteraction(object? arg)
    {
        GameData.PressPowerData = Value(CurrentLevel + 1);
        GameData.NextPressPowerData = Value(CurrentLevel + 2);
        return Task.CompletedTask;
    }

    public override void UpgradeButtonPressed()
    {
        GameData.PressPowerData = Value(CurrentLevel + 1);
        GameData.NextPressPowerData = Value(CurrentLevel + 2);
        GameSignals.CallPressPowerUpgraded.Invoke(null).Skip();
        base.UpgradeButtonPressed();
    }
}

public sealed class PressRateUpgrade : BaseUpgrade<float>
{
    public override Task ListenLevelCreating(object? arg)
    {
        PlayerAbilities.PressRate = Value(CurrentLevel);
        return Task.CompletedTask;
    }

    public override void UpgradeButtonPressed()
    {
        PlayerAbilities.PressRate = Value(CurrentLevel + 1);
        GameSignals.CallPressRateUpgraded.Invoke(null).Skip();
        base.UpgradeButtonPressed();
    }
}

public sealed class PlinkoUpgrade : BaseUpgrade<PlinkoUpgradeData>
{
    public override Task ListenLevelCreating(object? arg)
    {
        GameData.PlinkoUpgradeData = Value(CurrentLevel);
        return Task.CompletedTask;
    }

    public override void UpgradeButtonPressed()
    {
        GameData.PlinkoUpgradeData = Value(CurrentLevel + 1);
        base.UpgradeButtonPressed();
    }
}

public sealed class FinishUpgrade : BaseUpgrade<float>
{
    public override Task ListenLevelCreating(object? arg)
    {
        GameData.FinishFactor = Value(CurrentLevel);
        return Task.CompletedTask;
    }

    public override void UpgradeButtonPressed()
    {
        GameData.FinishFactor = Value(CurrentLevel + 1);
        base.UpgradeButtonPressed();
    }
}
