/*
 * Checks that the save file stays consistent when things go wrong in the middle of a run. The
 * first two tests drive game objects inside this process through a test host and read the file
 * behind SaveStore directly, so they judge what a restart would find and not what memory holds.
 * The last test starts the real game as a child process in a folder of its own, kills it, and
 * starts it again on the same folder.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Mintline.Engine;
using Mintline.Game;
using Velmora;
using Velmora.Core;

namespace Mintline.Tests.Faults;

/// <summary>The game's saves under faults: a purchase is whole on disk or absent, a failing save never stops the run.</summary>
public sealed class SaveFaultTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    private static JsonObject Disk() => JsonNode.Parse(File.ReadAllText(SaveStore.FilePath))!.AsObject();

    /// <summary>
    /// An absent level key reads as 0, so a level never saved looks the same as level 0. The money
    /// key has to be there, or the read throws.
    /// </summary>
    private static (float money, int level) OnDisk(string levelKey)
    {
        var d = Disk();
        return ((float)d["GameData.PlayerMoney"]!["float"]!, d[levelKey] is { } l ? (int)l["int"]! : 0);
    }

    [Fact]
    public void A_purchase_reaches_the_disk_as_one_save_of_the_money_spent_and_the_level_raised()
    {
        new SceneObject("Money").AddComponent<MoneyManager>();
        GameData.PlayerMoney = 500f;
        // The first probe reads the disk before any purchase is saved, so the starting 500 has to
        // be written first.
        SaveStore.Set("GameData.PlayerMoney", 500f);
        var o = new SceneObject("Upgrade");
        // The object stays inactive until its fields are set, so that what the component does on
        // activation finds its prices and its save key.
        o.SetActive(false);
        var upgrade = o.AddComponent<PressRateUpgrade>();
        upgrade.upgradeSO = new PressRateUpgradeSO { value = 100, increment = 50, expo = 10, upgradeValues = new[] { 1f, 1.5f, 2f } };
        upgrade.levelSaveLoadKey = "PressRateLevel";
        o.SetActive(true);
        GameSignals.CallLevelCreating.Invoke(null).Skip();

        // Between the money manager's save and the level's, a kill would leave what the disk holds now.
        var seenMidway = new List<(float, int)>();
        // The probe reads the file during each spend signal and not afterwards, so a save of the
        // money alone would show up as a changed amount beside an old level.
        TaskDelegate<float> probe = _ =>
        {
            seenMidway.Add(OnDisk("PressRateLevel"));
            return Task.CompletedTask;
        };
        GameSignals.CallSpendMoney.Register(true, probe, "Client", 5);
        try
        {
            upgrade.UpgradeButtonPressed();
            upgrade.UpgradeButtonPressed();
        }
        finally
        {
            // The signals are static, so a probe left registered would go on reading the disk in
            // later tests.
            GameSignals.CallSpendMoney.Register(false, probe, "Client", 5);
        }

        // The first press sees the untouched 500 and level 0, the second sees the first purchase
        // complete at 400 and level 1. The final 230 means that the second level cost 170.
        Assert.Equal(new[] { (500f, 0), (400f, 1) }, seenMidway);
        Assert.Equal((230f, 2), OnDisk("PressRateLevel"));
    }

    /// <summary>
    /// The templates count from 0 while level numbers count from 1, so level 2 is a clone of
    /// Level1.
    /// </summary>
    private static SceneObject[] Templates(int n) => Enumerable.Range(0, n).Select(i =>
    {
        var t = new SceneObject("Level" + i);
        t.SetActive(false);
        new SceneObject("Road", t.Transform).AddComponent<Road>();
        return t;
    }).ToArray();

    [Fact]
    public void A_level_end_save_that_fails_leaves_the_run_going_shows_a_short_notice_and_the_next_save_keeps_the_level()
    {
        var notice = SaveNotice.Build(new Palette());
        var o = new SceneObject("LevelManager");
        o.SetActive(false);
        var levels = o.AddComponent<LevelManager>();
        levels.levelHolderSO = new LevelHolderSO { LevelPrefabs = Templates(3) };
        o.SetActive(true);
        _host.Step();
        SaveStore.Set("GameData.PlayerMoney", 12f);
        Assert.False(notice.IsShown);

        // A folder in the save's place: writing over it fails, whoever runs the test.
        File.Delete(SaveStore.FilePath);
        Directory.CreateDirectory(SaveStore.FilePath);
        GameSignals.CallNextLevel.Invoke(null).Skip();
        _host.Step(3);

        Assert.Equal(2, GameData.LevelNumber);
        Assert.Equal("Level1(Clone)", levels.CurrentLevelObject!.Name);
        Assert.True(notice.IsShown);
        var error = Assert.Single(_host.Log.Errors);
        Assert.StartsWith($"SaveStore:could not write {SaveStore.FilePath} (", error.Message);

        // The run goes on level after level, with no further error, and the notice goes after a few seconds.
        GameSignals.CallNextLevel.Invoke(null).Skip();
        _host.Step(3);
        Assert.Equal(("Level2(Clone)", 3), (levels.CurrentLevelObject!.Name, GameData.LevelNumber));
        // The folder still blocks the file during this second level end, yet the log may hold only
        // the error of the first failure.
        Assert.Single(_host.Log.Errors);
        _host.StepSeconds(SaveNotice.ShowSeconds);
        Assert.False(notice.IsShown);

        // The next save (a coin) writes everything that failed.
        Directory.Delete(SaveStore.FilePath);
        SaveStore.Set("GameData.PlayerMoney", 13f);
        // Only the money was set here, yet level 3 must reach the disk: values whose own save
        // failed stay in the store and go out with the next write.
        Assert.Equal(3, (int)Disk()[LevelManager.LevelNumberKey]!["int"]!);
        Assert.Contains(_host.Log.Messages, m => m == $"SaveStore:saved again to {SaveStore.FilePath}");
    }

    [Fact]
    public void A_game_killed_in_the_middle_of_a_run_restarts_from_its_last_save_with_nothing_moved_aside()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mintline-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Killed 100 ms into level 2: coins are being banked, and the end of level 1 was saved.
            using (var game = StartGame(dir, "--levels", "5"))
            {
                string? line;
                // ReadLine returns null once the game closes its output, so a game that dies early
                // ends the loop and fails the check below instead of hanging.
                while ((line = game.StandardOutput.ReadLine()) is not null && !line.StartsWith("level 1:")) { }
                Assert.NotNull(line);
                Thread.Sleep(100);
                game.Kill();
                // The process has to be gone before its save is read and a second game opens the
                // same folder.
                game.WaitForExit();
            }
            var save = Path.Combine(dir, "data", "save.json");
            var saved = JsonNode.Parse(File.ReadAllText(save))!.AsObject();
            int level = (int)saved[LevelManager.LevelNumberKey]!["int"]!;
            // The level may be higher than 2, since the run can finish more levels before the kill
            // lands. The restart is therefore compared with the level read here.
            Assert.True(level >= 2, $"the end of level 1 was lost: the save holds level {level}");
            Assert.True((float)saved["GameData.PlayerMoney"]!["float"]! > 0f);

            using var again = StartGame(dir, "--levels", "1");
            var first = again.StandardOutput.ReadLine();
            var errors = again.StandardError.ReadToEnd();
            again.WaitForExit();
            Assert.StartsWith($"level {level}: ", first);
            Assert.Equal(0, again.ExitCode);
            Assert.DoesNotContain("damaged", errors);
            // After the restart, neither a save set aside as damaged nor a hidden temporary file
            // from an interrupted write may remain.
            Assert.Empty(Directory.GetFiles(Path.Combine(dir, "data"), "*damaged*"));
            Assert.Empty(Directory.GetFiles(Path.Combine(dir, "data"), ".*.tmp"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Process StartGame(string dataDir, params string[] args)
        => GameCommand.Start(new[] { "--headless", "--autoplay", "--data-dir", dataDir }.Concat(args).ToArray());
}
