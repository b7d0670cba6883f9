using Mintline.Engine;
using Velmora;

namespace Mintline.Game;

/// <summary>
/// Builds the level for the current level number, ends it shortly after the player reaches a piggy
/// bank, and on continue saves the next number, destroys the level and builds the next one.
/// </summary>
public sealed class LevelManager : BaseSingletonM<LevelManager>
{
    public const string LevelNumberKey = "GameData.LevelNumber";

    [Authored] public GameDataSO gameDataSO = new();
    [Authored] public LevelHolderSO levelHolderSO = new();

    private SceneObject? _currentLevelObject;
    private bool _changingLevel;

    public SceneObject? CurrentLevelObject => _currentLevelObject;

    /// <summary>True while a next-level sequence runs; a second continue meanwhile is ignored.</summary>
    public bool IsChangingLevel => _changingLevel;

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallNextLevel.Register(register, ListenNextLevel, "Client", 0);
        GameSignals.CallPiggyBankInteraction.Register(register, ListenPiggyBankInteraction, "Client", 0);
        if (register) Load();
        return base.TryRegister(register);
    }

    // The first level is built once the scene has started, after every manager in it has registered.
    protected override void Start() => CreateLevel();

    public void Load() => GameData.LevelNumber = SaveStore.Has(LevelNumberKey)
        ? SaveStore.GetInt(LevelNumberKey, gameDataSO.BaseLevel)
        : gameDataSO.BaseLevel;

    /// <summary>
    /// Saves the level number durably: the end of a level survives a power loss. A write that fails does
    /// not stop the run; the save store logs it, the game shows a notice and the next save tries again.
    /// </summary>
    public void Save()
    {
        using var levelEnd = SaveStore.Batch(durable: true);
        SaveStore.Set(LevelNumberKey, GameData.LevelNumber);
    }

    public int GetLevelIndex()
    {
        int n = levelHolderSO.LevelPrefabs.Length;
        if (n == 0) throw new InvalidOperationException("LevelManager: the level list is empty; at least one level template is needed");
        return ((GameData.LevelNumber - 1) % n + n) % n;
    }

    public void CreateLevel()
    {
        GameSignals.CallLevelCreating.Invoke(null).Skip();
        var template = levelHolderSO.LevelPrefabs[GetLevelIndex()];
        _currentLevelObject = Instantiate(template);
        if (!_currentLevelObject.ActiveSelf) _currentLevelObject.SetActive(true);
        GameSignals.CallLevelCreated.Invoke(null).Skip();
        AnalyticsController.LogLevelStarted();
    }

    public async Task DestroyLevel()
    {
        await GameSignals.CallLevelDestroying.Invoke(null);
        DestroyImmediate(_currentLevelObject);
        _currentLevelObject = null;
        await GameSignals.CallLevelDestroyed.Invoke(null);
    }

    /// <summary>
    /// Between two levels nothing moves: the one moment a collection costs the player nothing to see (about 10 ms
    /// here). Left to itself the collector keeps more and more freed space for reuse as levels grow, about 20 MB
    /// more after 100 levels than after 10; an aggressive collection hands it back to the system, so a long session
    /// holds what one level needs.
    /// </summary>
    private static void GiveBackMemory() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    public async Task ListenPiggyBankInteraction(PiggyBank? piggyBank)
    {
        await ExtTask.WaitSeconds(1.5f, false);
        GameSignals.CallLevelEnd.Invoke(null).Skip();
    }

    public async Task ListenNextLevel(object? arg)
    {
        if (_changingLevel) return;
        _changingLevel = true;
        try
        {
            AnalyticsController.LogLevelSucceeded();
            GameData.LevelNumber += 1;
            Save();
            await DestroyLevel();
            GiveBackMemory();
            CreateLevel();
        }
        finally
        {
            _changingLevel = false;
        }
    }
}
