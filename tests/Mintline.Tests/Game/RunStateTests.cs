/*
 * Tests the state that outlives a single level: the level number, the money and the upgrade
 * levels, held in static GameData and PlayerAbilities and written to SaveStore. The factory
 * helpers add a component to an inactive object, fill its fields and then activate it, so its data
 * is there when it starts. After that the tests mostly act by invoking signals, and step the host
 * where the work is spread over frames. Handlers registered on signals are removed in a finally
 * block, because the signals are static and would go on calling them.
 */
using Mintline.Engine;
using Mintline.Game;
using Velmora;
using Velmora.Core;

namespace Mintline.Tests.Game;

public class LevelManagerTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The templates stay inactive, so the level that runs is the manager's clone, recognisable by
    /// the "(Clone)" ending of its name.
    /// </summary>
    private static SceneObject[] Templates(int n)
    {
        var list = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            var t = new SceneObject("Level" + i);
            t.SetActive(false);
            new SceneObject("Road", t.Transform).AddComponent<Road>();
            list[i] = t;
        }
        return list;
    }

    private static LevelManager MakeManager(SceneObject[] templates, int baseLevel = 1)
    {
        var o = new SceneObject("LevelManager");
        o.SetActive(false);
        var m = o.AddComponent<LevelManager>();
        m.gameDataSO = new GameDataSO { BaseLevel = baseLevel };
        m.levelHolderSO = new LevelHolderSO { LevelPrefabs = templates };
        o.SetActive(true);
        return m;
    }

    /// <summary>
    /// Numbers start at 1 and the template index is (number - 1) modulo the count: level 7 with
    /// three templates gives 6 mod 3 = 0, which is Level0 again. Analytics receives the number less
    /// one, hence 0 for level 1.
    /// </summary>
    [Fact]
    public void Levels_cycle_through_the_templates_and_the_number_keeps_growing()
    {
        var reports = new List<(string, int)>();
        Analytics.OnLogLevelStarted += (level, _) => reports.Add(("started", level));
        Analytics.OnLogLevelSucceeded += (level, _) => reports.Add(("succeeded", level));
        var m = MakeManager(Templates(3));
        _host.Step();
        var played = new List<string>();
        for (int level = 1; level <= 7; level++)
        {
            Assert.Equal(level, GameData.LevelNumber);
            played.Add(m.CurrentLevelObject!.Name);
            GameSignals.CallNextLevel.Invoke(null).Skip();
            // The change of level is spread over frames, so number and object are read only after
            // these steps.
            _host.Step(3);
        }
        Assert.Equal(new[] { "Level0", "Level1", "Level2", "Level0", "Level1", "Level2", "Level0" }.Select(n => n + "(Clone)"), played);
        Assert.Equal(("started", 0), reports[0]);
        Assert.Equal(("succeeded", 0), reports[1]);
        // The manager's object and the templates also begin with "Level", so the ending is needed
        // to pick out running levels. A single match means the earlier ones were destroyed.
        Assert.Single(World.RootObjects, r => r.Name.StartsWith("Level") && r.Name.EndsWith("(Clone)"));
    }

    /// <summary>
    /// With the number saved first, a game closed during the change resumes at the new level. The
    /// second continue comes in the same frame as the first; if it counted, the number would end at
    /// 3 instead of 2.
    /// </summary>
    [Fact]
    public void The_next_number_is_saved_before_the_old_level_is_destroyed_and_a_second_continue_is_ignored()
    {
        var m = MakeManager(Templates(2));
        _host.Step();
        var first = m.CurrentLevelObject!;
        int savedWhileDestroying = -1;
        bool levelAliveThen = false;
        // Takes its readings before it waits, and the wait then stretches the change over more
        // frames. A reading of -1 would mean that the probe never ran or found no saved number.
        TaskDelegate<object?> probe = async _ =>
        {
            savedWhileDestroying = SaveStore.GetInt(LevelManager.LevelNumberKey, -1);
            levelAliveThen = first != null;
            await ExtTask.WaitFrames(2);
        };
        GameSignals.CallLevelDestroying.Register(true, probe);
        try
        {
            GameSignals.CallNextLevel.Invoke(null).Skip();
            GameSignals.CallNextLevel.Invoke(null).Skip();
            _host.Step(10);
        }
        finally
        {
            GameSignals.CallLevelDestroying.Register(false, probe);
        }
        Assert.Equal(2, savedWhileDestroying);
        Assert.True(levelAliveThen);
        Assert.Equal(2, GameData.LevelNumber);
        Assert.True(first == null);
    }

    /// <summary>
    /// The saved 5 picks index (5 - 1) mod 3 = 1. The base level of 1 would have picked Level0.
    /// </summary>
    [Fact]
    public void A_saved_level_number_wins_over_the_base_level()
    {
        SaveStore.Set(LevelManager.LevelNumberKey, 5);
        var m = MakeManager(Templates(3));
        _host.Step();
        Assert.Equal("Level1(Clone)", m.CurrentLevelObject!.Name);
    }

    /// <summary>
    /// Only game time counts: 1 second, then 3 paused seconds that add nothing, then 0.4 make 1.4,
    /// which is too early. Another 0.2 make 1.6 and pass the mark.
    /// </summary>
    [Fact]
    public void The_level_ends_one_and_a_half_game_seconds_after_a_piggy_bank_and_waits_out_a_pause()
    {
        MakeManager(Templates(1));
        _host.Step();
        int ended = 0;
        TaskDelegate<object?> onEnd = _ => { ended++; return Task.CompletedTask; };
        GameSignals.CallLevelEnd.Register(true, onEnd);
        try
        {
            GameSignals.CallPiggyBankInteraction.Invoke(null).Skip();
            _host.StepSeconds(1f);
            Time.TimeScale = 0f;
            _host.StepSeconds(3f);
            Assert.Equal(0, ended);
            Time.TimeScale = 1f;
            _host.StepSeconds(0.4f);
            Assert.Equal(0, ended);
            _host.StepSeconds(0.2f);
            Assert.Equal(1, ended);
        }
        finally
        {
            GameSignals.CallLevelEnd.Register(false, onEnd);
        }
    }

    /// <summary>
    /// The exception does not reach the test but ends up in the host's log, so the log is searched
    /// for its message.
    /// </summary>
    [Fact]
    public void An_empty_level_list_fails_with_a_clear_error()
    {
        var m = MakeManager(Array.Empty<SceneObject>());
        _host.Step();
        Assert.Contains(_host.Log.Errors, e => e.Exception?.Message.Contains("level list is empty") == true);
    }
}

public class MoneyTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    private static MoneyManager Make(float baseMoney)
    {
        var o = new SceneObject("Money");
        o.SetActive(false);
        var m = o.AddComponent<MoneyManager>();
        m.gameDataSO = new GameDataSO { BasePlayerMoney = baseMoney };
        o.SetActive(true);
        return m;
    }

    [Fact]
    public void Money_starts_from_the_base_and_every_change_is_saved_at_once()
    {
        var m = Make(50f);
        Assert.Equal(50f, GameData.PlayerMoney);
        float seenByPanel = float.NaN;
        // Hears gains but not spending, and notes the balance visible at that moment. It must see
        // 52.5 and not 50, so the manager has to update the money before this handler runs.
        TaskDelegate<float> panel = _ => { seenByPanel = GameData.PlayerMoney; return Task.CompletedTask; };
        GameSignals.CallGainMoney.Register(true, panel, "Client", 1);
        try
        {
            GameSignals.CallGainMoney.Invoke(2.5f).Skip();
            // No frame is stepped between the signal and this check, so the save has to happen
            // within the call.
            Assert.Equal(52.5f, SaveStore.GetFloat(m.moneySaveLoadKey, -1));
            GameSignals.CallSpendMoney.Invoke(1f).Skip();
            _host.Step(2);
        }
        finally
        {
            GameSignals.CallGainMoney.Register(false, panel, "Client", 1);
        }
        Assert.Equal(51.5f, GameData.PlayerMoney);
        Assert.Equal(52.5f, seenByPanel);
        Assert.Equal(51.5f, SaveStore.GetFloat(m.moneySaveLoadKey, -1));

        // Spending has no floor: 51.5 - 100 gives -48.5. The negative balance is kept too, and a
        // new manager with a base of 0 must not replace it.
        GameSignals.CallSpendMoney.Invoke(100f).Skip();
        Assert.Equal(-48.5f, GameData.PlayerMoney);
        EngineObject.DestroyImmediate(m.SceneObject);
        Make(0f);
        Assert.Equal(-48.5f, GameData.PlayerMoney);
    }
}

public class UpgradeTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Only the coin is filled in, because the tests tell the steps apart by coin id or by
    /// reference.
    /// </summary>
    private static readonly PressPowerData[] Powers = Enumerable.Range(0, 3)
        .Select(i => new PressPowerData { CoinDataSO = new CoinDataSO { Id = "coin" + i, Value = i + 1 } }).ToArray();

    private static T Make<T, TV>(UpgradeSO<TV> so, string key) where T : BaseUpgrade<TV>, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.SetActive(false);
        var u = o.AddComponent<T>();
        u.upgradeSO = so;
        // Set before activation, so that a level saved earlier under this key is the one the
        // upgrade works from.
        u.levelSaveLoadKey = key;
        o.SetActive(true);
        return u;
    }

    /// <summary>
    /// The rows fit value + increment × level + expo × level × (level + 1): level 2 gives 100 + 100
    /// + 60 = 260 and level 10 gives 100 + 500 + 1100 = 1700. At level 0 the price is the plain
    /// value.
    /// </summary>
    [Theory]
    [InlineData(0, 100f)]
    [InlineData(1, 170f)]
    [InlineData(2, 260f)]
    [InlineData(10, 1700f)]
    public void Prices_follow_the_curve(int level, float price)
    {
        var so = new FinishUpgradeSO { value = 100, increment = 50, expo = 10, upgradeValues = new[] { 1f } };
        Assert.Equal(price, so.CalculatePrice(level));
    }

    /// <summary>
    /// The first wall moves the pair from coin0 and coin1 to coin1 and coin2, and the second adds
    /// nothing. The upgrade's own level stays 0, so the next level-creating signal brings coin0
    /// back.
    /// </summary>
    [Fact]
    public void A_press_power_wall_gives_one_step_for_this_level_only()
    {
        var so = new PressPowerUpgradeSO { upgradeValues = Powers };
        var u = Make<PressPowerUpgrade, PressPowerData>(so, "PressPowerLevel");
        GameSignals.CallLevelCreating.Invoke(null).Skip();
        Assert.Equal(("coin0", "coin1"), (GameData.PressPowerData!.CoinDataSO.Id, GameData.NextPressPowerData!.CoinDataSO.Id));

        GameSignals.CallPressPowerWallInteraction.Invoke(null).Skip();
        GameSignals.CallPressPowerWallInteraction.Invoke(null).Skip();
        Assert.Equal(("coin1", "coin2"), (GameData.PressPowerData!.CoinDataSO.Id, GameData.NextPressPowerData!.CoinDataSO.Id));
        Assert.Equal(0, u.CurrentLevel);

        GameSignals.CallLevelCreating.Invoke(null).Skip();
        Assert.Equal("coin0", GameData.PressPowerData!.CoinDataSO.Id);
    }

    /// <summary>
    /// Level 2 is the last index of a table with three entries. There is no entry 3, so neither the
    /// next power nor a wall may step past the end.
    /// </summary>
    [Fact]
    public void At_the_top_level_the_next_press_power_is_the_current_one()
    {
        SaveStore.Set("PressPowerLevel", 2);
        var u = Make<PressPowerUpgrade, PressPowerData>(new PressPowerUpgradeSO { upgradeValues = Powers }, "PressPowerLevel");
        GameSignals.CallLevelCreating.Invoke(null).Skip();
        GameSignals.CallPressPowerWallInteraction.Invoke(null).Skip();
        Assert.Same(Powers[2], GameData.PressPowerData);
        Assert.Same(Powers[2], GameData.NextPressPowerData);
    }

    /// <summary>
    /// The price comes from the level held before the purchase: the first costs 100 at level 0 and
    /// leaves 400, the second costs 170 at level 1 and leaves 230.
    /// </summary>
    [Fact]
    public void Buying_press_rate_sets_the_next_rate_spends_the_price_and_saves_the_level()
    {
        var money = new SceneObject("Money").AddComponent<MoneyManager>();
        // Set after the manager is added, because a manager sets the balance itself when it
        // becomes active.
        GameData.PlayerMoney = 500f;
        int upgradedSignals = 0;
        TaskDelegate<object?> probe = _ => { upgradedSignals++; return Task.CompletedTask; };
        GameSignals.CallPressRateUpgraded.Register(true, probe);
        try
        {
            var so = new PressRateUpgradeSO { value = 100, increment = 50, expo = 10, upgradeValues = new[] { 1f, 1.5f, 2f } };
            var u = Make<PressRateUpgrade, float>(so, "PressRateLevel");
            // This signal puts the rate of the current level in force, so it has to come before
            // the first check.
            GameSignals.CallLevelCreating.Invoke(null).Skip();
            Assert.Equal(1f, PlayerAbilities.PressRate);
            u.UpgradeButtonPressed();
            Assert.Equal(1.5f, PlayerAbilities.PressRate);
            Assert.Equal(400f, GameData.PlayerMoney);
            Assert.Equal(1, SaveStore.GetInt("PressRateLevel"));
            Assert.Equal(1, upgradedSignals);
            u.UpgradeButtonPressed();
            Assert.Equal(230f, GameData.PlayerMoney);
        }
        finally
        {
            GameSignals.CallPressRateUpgraded.Register(false, probe);
        }
    }

    /// <summary>
    /// With no entries even index 0 is out of reach. The error goes straight to the caller and
    /// names the empty table, where a bare array access would only report a bad index.
    /// </summary>
    [Fact]
    public void An_empty_upgrade_table_is_a_clear_error()
    {
        var so = new FinishUpgradeSO();
        var e = Assert.Throws<InvalidOperationException>(() => so.GetUpgradeValue(0));
        Assert.Contains("upgrade table is empty", e.Message);
    }
}
