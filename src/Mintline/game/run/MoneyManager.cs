/*
 * Keeps the balance in the static GameData.PlayerMoney, loading it on registration and writing it
 * to the save store after each gain or spend signal.
 */
using Mintline.Engine;
using Velmotility;

namespace Mintline.Game;

/// <summary>Owns the player's money: every change is saved before its listener completes.</summary>
public sealed class MoneyManager : BaseM
{
    [Authored] public GameDataSO gameDataSO = new();
    /// <summary>
    /// Under a changed key the old balance is no longer found, and Load falls back to
    /// BasePlayerMoney.
    /// </summary>
    [Authored] public string moneySaveLoadKey = "GameData.PlayerMoney";

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallGainMoney.Register(register, ListenGainMoney, "Client", 0);
        GameSignals.CallSpendMoney.Register(register, ListenSpendMoney, "Client", 0);
        // Skipped when unregistering, so teardown leaves the balance in memory untouched.
        if (register) Load();
        return base.TryRegister(register);
    }

    public Task ListenGainMoney(float arg)
    {
        GameData.PlayerMoney += arg;
        Save();
        return Task.CompletedTask;
    }

    public Task ListenSpendMoney(float arg)
    {
        GameData.PlayerMoney -= arg;
        Save();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Tests for the key, not the amount: a saved 0 stays 0 instead of being refilled to
    /// BasePlayerMoney.
    /// </summary>
    public void Load() => GameData.PlayerMoney = SaveStore.Has(moneySaveLoadKey)
        ? SaveStore.GetFloat(moneySaveLoadKey, gameDataSO.BasePlayerMoney)
        : gameDataSO.BasePlayerMoney;

    public void Save() => SaveStore.Set(moneySaveLoadKey, GameData.PlayerMoney);
}
