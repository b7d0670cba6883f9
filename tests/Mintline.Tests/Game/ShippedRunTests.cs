/*
 * Builds the main scene from the shipped content, touches the screen and lets seconds of game time
 * pass, then checks what the run left in the level, on the screens and in the save store. Most
 * tests follow one path: load, build, step until the level stands, touch, run. Where the level end
 * is needed, the piggy bank signal is raised instead of running the whole road. Since real levels
 * are used, changes to the shipped content can move the counts and distances expected here.
 */
using System.Numerics;
using Mintline.Engine;
using Mintline.Game;
using Velmora;
using Velmotility;

namespace Mintline.Tests.Game;

/// <summary>The shipped content built into the real scene and played through the real touch routing and physics.</summary>
public class ShippedRunTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    private static void Touch() => AutoFirstTouch.TouchCentre();

    [Fact]
    public void The_first_touch_starts_a_run_that_stamps_prints_cuts_plates_and_throws_coins_behind()
    {
        var content = GameContent.LoadOrThrow(Resources.ContentRoot);
        var scene = MainScene.Build(content);
        _host.Step(3);
        var level = scene.LevelManager.CurrentLevelObject!;
        var player = level.GetComponentInChildren<Player>()!;
        float startZ = player.Transform.Position.Z;
        // A full second without a touch: the player must not move on its own.
        _host.StepSeconds(1f);
        Assert.Equal(startZ, player.Transform.Position.Z);

        Touch();
        _host.StepSeconds(6f);
        Assert.True(player.Transform.Position.Z > startZ + 35f, $"the player ran only to {player.Transform.Position.Z}");
        // In a real run the prints hang under the level, so they are counted among its children
        // and leave with it.
        var prints = level.Transform.Children.Count(c => c.SceneObject.Name.StartsWith("CoinPrint"));
        // A cut plate shows a new object whose name ends in this suffix, so the count gives the
        // cuts in place.
        var cuts = EngineObject.FindObjectsByType<MeshRenderer>().Count(r => r.SceneObject.Name.EndsWith("(Cut)"));
        var coins = EngineObject.FindObjectsByType<Coin>();
        Assert.True(prints >= 4, $"prints: {prints}");
        Assert.True(cuts >= 3, $"cut plates: {cuts}");
        Assert.NotEmpty(coins);
        // Thrown coins that have landed glide along the treadmill beside the road, behind the press.
        var gliding = coins.Where(c => c.GetComponent<CoinMovement>()!.IsGliding).ToList();
        Assert.NotEmpty(gliding);
        Assert.All(gliding, c => Assert.True(c.Transform.Position.X < -2f && c.Transform.Parent is null, $"{c.Transform.Position}"));
        // An exception caught and logged along the way would not stop the run, so the log is
        // checked too.
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void While_the_money_is_still_0_the_run_gains_show_the_coins_on_their_way_and_what_the_board_pays_for_them()
    {
        var scene = MainScene.Build(GameContent.LoadOrThrow(Resources.ContentRoot));
        _host.Step(3);
        var gains = scene.Screens.Gains;
        Assert.False(gains.panel!.ActiveSelf);
        Touch();
        _host.StepSeconds(8f);

        // No coin has paid out after 8 seconds, which is the stretch the gains panel is there to
        // fill.
        Assert.Equal(0f, GameData.PlayerMoney);
        Assert.True(gains.panel.ActiveSelf);
        // The panel counts a few times a second: counted now, it holds exactly what is on the way.
        gains.Refresh();
        // Counted afresh from the scene by coin state, as an independent check on the panel's own
        // count.
        var onTheWay = EngineObject.FindObjectsByType<CoinFSM>().Where(f => f.CurrentState is CoinTreadmillState).Select(f => f.GetComponent<Coin>()!).ToList();
        Assert.NotEmpty(onTheWay);
        Assert.Equal(onTheWay.Count, gains.Coins);
        var factors = EngineObject.FindObjectsByType<CoinPot>().Select(p => p.GetValueFactor()).ToList();
        Assert.NotEmpty(factors);
        float value = onTheWay.Sum(c => c.CoinDataSO.Value);
        // The lowest amount supposes that every coin falls into the pot with the smallest factor,
        // the highest that every coin falls into the largest.
        Assert.Equal(value * factors.Min(), gains.AtLeast, 3);
        Assert.Equal(value * factors.Max(), gains.AtMost, 3);
        // Equal amounts would mean that all pots pay the same, and the two checks above could not
        // tell them apart.
        Assert.True(gains.AtMost > gains.AtLeast);
        Assert.Equal(RunGainsPanel.GainsText(gains.Coins, gains.AtLeast, gains.AtMost), gains.gainsText!.Content);
    }

    [Fact]
    public void Continue_replaces_the_whole_level_and_nothing_of_the_old_one_is_left()
    {
        var content = GameContent.LoadOrThrow(Resources.ContentRoot);
        var scene = MainScene.Build(content);
        _host.Step(3);
        var first = scene.LevelManager.CurrentLevelObject!;
        Touch();
        _host.StepSeconds(5f);
        // Makes sure there are coins to clear away, or the empty check after the change of level
        // would prove nothing.
        Assert.NotEmpty(EngineObject.FindObjectsByType<Coin>());

        GameSignals.CallPiggyBankInteraction.Invoke(null).Skip();
        // The end screen does not open at once, so time has to pass before its canvas is checked.
        _host.StepSeconds(1.6f);
        Assert.True(scene.Screens.End.canvas!.Enabled);
        Assert.Equal("级别 1", scene.Screens.End.levelText!.Content);
        scene.Screens.End.ContinueButtonPressed();
        _host.Step(5);

        // The reference is still held, so this is true only through the engine's equality for
        // destroyed objects.
        Assert.True(first == null);
        Assert.Equal(2, GameData.LevelNumber);
        Assert.Equal(2, SaveStore.GetInt(LevelManager.LevelNumberKey));
        Assert.Equal("关卡 2", scene.Screens.LevelPanel.levelText!.Content);
        Assert.Empty(EngineObject.FindObjectsByType<Coin>());
        // The gains panel's own lists forget the old level's coins and pots as the scene does.
        Assert.Empty(CoinFSM.Live);
        Assert.NotEmpty(CoinPot.Live);
        // Compared as sets because the order may differ. Pots of the old level still listed, or
        // new ones missing, would both fail.
        Assert.Equal(EngineObject.FindObjectsByType<CoinPot>().ToHashSet(), CoinPot.Live.ToHashSet());
        Assert.Single(EngineObject.FindObjectsByType<Player>());
        Assert.Single(EngineObject.FindObjectsByType<Road>());
        Assert.DoesNotContain(World.RootObjects, o => o.Name.StartsWith("CoinPrint") && o.ActiveInHierarchy);
        Assert.True(scene.Screens.Swipe.IsWaitingForTouch);
        Assert.Empty(_host.Log.Errors);
    }

    private static void Tap(Component element)
    {
        var at = element.ScreenCentre();
        UiEvents.PointerDown(at);
        UiEvents.PointerUp(at);
    }

    [Fact]
    public void After_a_purchase_on_the_end_screen_the_next_start_screen_shows_the_new_level_and_price()
    {
        // Stored before the scene is built, so that the game starts with enough money to buy an
        // upgrade.
        SaveStore.Set("GameData.PlayerMoney", 5000f);
        var scene = MainScene.Build(GameContent.LoadOrThrow(Resources.ContentRoot));
        _host.Step(3);
        Touch();
        _host.StepSeconds(1f);
        GameSignals.CallPiggyBankInteraction.Invoke(null).Skip();
        _host.StepSeconds(2f);
        Assert.True(scene.Screens.End.canvas!.Enabled);

        var finish = scene.Upgrades.Finish;
        var endPanel = scene.Upgrades.EndCanvas.GetComponentInChildren<FinishUpgradePanel>()!;
        Tap(endPanel.button!);
        _host.Step(2);
        Assert.Equal(1, finish.CurrentLevel);
        Tap(scene.Screens.Continue);
        // Waits for the state, at most 120 steps, since the change of level takes several frames.
        Assert.True(_host.StepUntil(() => scene.Screens.Swipe.IsWaitingForTouch && GameData.LevelNumber == 2, 120));

        var startPanel = scene.Upgrades.StartCanvas.GetComponentInChildren<FinishUpgradePanel>()!;
        Assert.True(scene.Upgrades.StartCanvas.canvas!.Enabled);
        Assert.Equal(1, SaveStore.GetInt(finish.levelSaveLoadKey));
        // Upgrade levels are stored from 0 and shown from 1, so a stored 1 reads as 2.
        Assert.Equal("级别 2", startPanel.levelText!.Content);
        // The price is for the next purchase, worked out from the stored level 1, and written
        // without regard to the machine's culture.
        Assert.Equal(GameData.MoneyString + finish.upgradeSO!.CalculatePrice(1).ToString(System.Globalization.CultureInfo.InvariantCulture), startPanel.priceText!.Content);
        Assert.Empty(_host.Log.Errors);
    }

    /// <summary>
    /// Takes two opposite corners of the element into canvas space and sorts them per axis, since a
    /// transform may swap which one is smaller. This gives the true box as long as the element is
    /// not turned at an odd angle.
    /// </summary>
    private static (Vector2 min, Vector2 max) CanvasBox(Component element)
    {
        var p = UiLayout.Resolve(element);
        var a = Vector2.Transform(new Vector2(p.Rect.X, p.Rect.Y), p.ToCanvas);
        var b = Vector2.Transform(new Vector2(p.Rect.X + p.Rect.Width, p.Rect.Y + p.Rect.Height), p.ToCanvas);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    [Fact]
    public void At_the_level_end_no_upgrade_panel_covers_the_continue_button()
    {
        var scene = MainScene.Build(GameContent.LoadOrThrow(Resources.ContentRoot));
        _host.Step(3);
        Touch();
        _host.StepSeconds(1f);
        GameSignals.CallPiggyBankInteraction.Invoke(null).Skip();
        _host.StepSeconds(2f);
        Assert.True(scene.Screens.End.canvas!.Enabled);
        var panels = scene.Upgrades.EndCanvas.GetComponentsInChildren<RectTransform>().Where(r => r.Transform.Parent?.SceneObject.Name == "Panels").ToArray();
        // Fixes the count, because with no panels found the loop below would pass without checking
        // anything.
        Assert.Equal(4, panels.Length);
        var (cMin, cMax) = CanvasBox(scene.Screens.Continue);
        foreach (var panel in panels)
        {
            var (pMin, pMax) = CanvasBox(panel);
            // Boxes overlap only if they do so on both axes. The comparisons are strict, so a
            // panel ending at 10 and a button starting at 10 merely touch and are accepted.
            bool overlap = pMin.X < cMax.X && cMin.X < pMax.X && pMin.Y < cMax.Y && cMin.Y < pMax.Y;
            Assert.False(overlap, $"{panel.Name} ({pMin}..{pMax}) covers the continue button ({cMin}..{cMax})");
        }
    }
}
