/*
 * Lets the autoplay bot play shipped and made-up levels in a stepped engine and checks the result
 * through the session's records, the saved game and the scene's objects. Start boots the host,
 * applies any preset save data, builds the main scene from a content folder and attaches the bot;
 * the test then steps frames until a condition holds or a limit runs out. ContentWith supplies the
 * folder when a test needs levels of its own. Dispose ends the host before it deletes the content
 * copies that the host was using.
 */
using Mintline.Engine;
using Mintline.Game;
using TestSupport;

namespace Mintline.Tests.Autoplay;

/// <summary>The bot plays the real scene through the simulated pointer only; the recorder reports what happened.</summary>
public class AutoplayTests : IDisposable
{
    private readonly List<ContentCopy> _copies = new();
    private TestHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        foreach (var c in _copies) c.Dispose();
    }

    /// <summary>A copy of the shipped content whose level list is the given level files.</summary>
    private string ContentWith(params (string name, string json)[] levels)
    {
        // With no levels given, the copy stays as shipped. Otherwise each file is written and the
        // level list replaced, so choice.json alone gives { \"levels\": [\"choice.json\"] } and
        // the game has nothing else to load.
        var copy = new ContentCopy();
        _copies.Add(copy);
        if (levels.Length > 0)
        {
            foreach (var (name, json) in levels) copy.Write("levels/" + name, json);
            copy.Write("levels/levels.json", "{ \"levels\": [" + string.Join(", ", levels.Select(l => "\"" + l.name + "\"")) + "] }");
        }
        return copy.Root;
    }

    private (MainScene.Built scene, Mintline.Game.Autoplay.Session session) Start(string contentRoot, int levels, Action? beforeBuild = null)
    {
        // The order matters: saved values can be set only once the engine runs, and must be there
        // before the scene is built and reads them.
        _host = TestHost.Start();
        beforeBuild?.Invoke();
        var content = GameContent.LoadOrThrow(contentRoot);
        var scene = MainScene.Build(content);
        var session = Mintline.Game.Autoplay.Attach(scene, content.Get<RunSettingsSection>().Settings, new AutoplayOptions { Levels = levels });
        return (scene, session);
    }

    [Fact]
    public void The_bot_plays_the_first_shipped_level_to_the_end_and_continues_to_the_next()
    {
        var (scene, session) = Start(Resources.ContentRoot, 1);
        var first = scene.LevelManager;
        // The limit is in frames: 150 × 60 = 9,000, or 150 seconds at 60 frames a second.
        Assert.True(_host!.StepUntil(() => session.Done, 150 * 60), "the first level did not end within 150 s");
        var r = Assert.Single(session.Recorder.Records);
        Assert.Equal(1, r.LevelNumber);
        Assert.True(r.Stamped > 10, $"stamped {r.Stamped}");
        Assert.True(r.Banked > 0, "no coin was banked in the Plinko pots");
        Assert.True(r.Earned > 0f, $"earned {r.Earned}");
        // The money must add up: what the player had, plus what was earned, less the price of each
        // purchase, to three decimals.
        Assert.Equal(r.MoneyBefore + r.Earned - r.Purchases.Sum(p => p.Price), r.MoneyAfter, 3);
        Assert.True(r.GameSeconds > 5f);
        // The session is done before the next level stands, so up to 120 more frames are allowed
        // for the change.
        Assert.True(_host.StepUntil(() => GameData.LevelNumber == 2 && first.CurrentLevelObject != null && !first.IsChangingLevel, 120));
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void On_the_end_screen_the_bot_buys_the_cheapest_affordable_upgrade_until_none_is_affordable()
    {
        // The preset 700 makes sure that several upgrades are affordable whatever the level itself
        // earns.
        var (scene, session) = Start(Resources.ContentRoot, 1, () => SaveStore.Set("GameData.PlayerMoney", 700f));
        Assert.True(_host!.StepUntil(() => session.Done, 150 * 60));
        var bought = session.Recorder.Records[0].Purchases;
        Assert.True(bought.Count >= 3, $"bought {bought.Count}");
        // Cheapest first: each next purchase costs at least as much as the one before.
        for (int i = 1; i < bought.Count; i++) Assert.True(bought[i].Price >= bought[i - 1].Price, string.Join(", ", bought));
        Assert.True(GameData.PlayerMoney >= 0f);
        var left = UpgradeChoice.On(scene.Upgrades.EndCanvas.SceneObject);
        Assert.DoesNotContain(left, c => c.CanBuy);
        // Upgrades start at level 0 and each purchase adds one level, so the four levels together
        // equal the number of purchases.
        Assert.Equal(bought.Count, scene.Upgrades.PressPower.CurrentLevel + scene.Upgrades.PressRate.CurrentLevel + scene.Upgrades.Plinko.CurrentLevel + scene.Upgrades.Finish.CurrentLevel);
    }

    /// <summary>
    /// Two walls 2.5 wide, centred at -1.25 and 1.25, fill the track from -2.5 to 2.5, so the
    /// player cannot pass between or around them. Both share the group \"g\". In this raw string
    /// only the doubled braces are filled in; single ones are plain JSON.
    /// </summary>
    private static string WallChoiceLevel(string left, string right) => $$"""
        {
          "name": "Choice", "length": 120, "halfWidth": 2.5,
          "elements": [
            { "kind": "pressArea", "area": "Wall", "z": 8, "length": 22 },
            { "kind": "wall", "type": "pressRate", "z": 32, "x": -1.25, "width": 2.5, "group": "g", {{left}} },
            { "kind": "wall", "type": "pressRate", "z": 32, "x": 1.25, "width": 2.5, "group": "g", {{right}} },
            { "kind": "pressArea", "area": "Finish", "z": 40, "length": 40 },
            { "kind": "piggyBanks", "z": 50, "count": 3, "spacing": 6, "health": 500, "healthStep": 10 },
            { "kind": "finishLine", "z": 70 }
          ]
        }
        """;

    /// <summary>
    /// The last value is the sign of x at the better wall: -1 for the left one, 1 for the right.
    /// </summary>
    [Theory]
    [InlineData("\"value\": 8, \"divisor\": 4", "\"value\": -8, \"divisor\": 4", -1)]
    [InlineData("\"value\": -8, \"divisor\": 4", "\"value\": 8, \"divisor\": 4", 1)]
    // A lock it cannot open in time is no choice, however good the wall behind it.
    [InlineData("\"value\": 40, \"divisor\": 4, \"lock\": 900", "\"value\": 2, \"divisor\": 4", 1)]
    public void The_bot_steers_to_the_better_wall_of_a_group_and_passes_it(string left, string right, int side)
    {
        var (scene, _) = Start(ContentWith(("choice.json", WallChoiceLevel(left, right))), 1);
        // At z = 20 the player is still 12 short of the walls at z = 32, so the press rate read
        // next is the one from before the choice.
        Assert.True(_host!.StepUntil(() => scene.LevelManager.CurrentLevelObject?.GetComponentInChildren<Player>() is { } p && p.Transform.Position.Z > 20f, 60 * 60));
        var player = scene.LevelManager.CurrentLevelObject!.GetComponentInChildren<Player>()!;
        float rateBefore = PlayerAbilities.PressRate;
        float xAtWall = 0f;
        Assert.True(_host.StepUntil(() =>
        {
            // Overwritten each frame, so it ends as the x of the first frame beyond z = 32.5, just
            // after the walls.
            xAtWall = player.Transform.Position.X;
            return player.Transform.Position.Z > 32.5f;
        }, 30 * 60));
        Assert.Equal(side, MathF.Sign(xAtWall));
        // The sign alone would also accept a player drifting along the middle; 0.6 demands a clear
        // turn to one side.
        Assert.True(MathF.Abs(xAtWall) > 0.6f, $"at the wall the player stood at x = {xAtWall}");
        Assert.True(PlayerAbilities.PressRate > rateBefore, $"press rate {rateBefore} -> {PlayerAbilities.PressRate}");
    }

    [Fact]
    public void A_run_that_breaks_every_piggy_bank_ends_at_the_finish_line_without_a_high_score()
    {
        // The banks have 1 health with no increase from one to the next and stand at z = 22, 34
        // and 46, inside the finish area and well before the line at 70.
        const string level = """
            {
              "name": "Breakable", "length": 90, "halfWidth": 2.5,
              "elements": [
                { "kind": "pressArea", "area": "Finish", "z": 6, "length": 70 },
                { "kind": "piggyBanks", "z": 22, "count": 3, "spacing": 12, "health": 1, "healthStep": 0, "income": 5, "incomeStep": 0 },
                { "kind": "finishLine", "z": 70 }
              ]
            }
            """;
        var (scene, _) = Start(ContentWith(("breakable.json", level)), 1);
        _host!.Step(5);
        Assert.True(_host!.StepUntil(() => scene.Screens.End.canvas!.Enabled, 60 * 60), "the level did not end");
        var line = scene.LevelManager.CurrentLevelObject!.GetComponentInChildren<FinishLine>()!;
        Assert.True(line.IsReached);
        Assert.Empty(scene.LevelManager.CurrentLevelObject!.GetComponentsInChildren<PiggyBank>());
        // The default of -1 comes back only if no high score was ever saved.
        Assert.Equal(-1f, SaveStore.GetFloat(FinishHighScore.SaveKey, -1f));
        Assert.True(GameData.PlayerMoney > 0f, "no cash was collected");
    }
}
