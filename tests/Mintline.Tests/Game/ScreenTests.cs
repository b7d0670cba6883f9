/*
 * Builds the run's screens without a full scene and drives them with static game signals and
 * simulated touches, then reads the texts, canvases and saved values. Screens come first, then a
 * MoneyManager where money matters, then a few host steps so that both have started before a
 * signal is raised. Signals are invoked directly and the result is checked right after, without a
 * step, where the screen must react at once.
 */
using System.Numerics;
using Mintline.Engine;
using Mintline.Game;
using Velmora;
using Velmora.Core;
using Velmora.Platform;
using Velmotility;

namespace Mintline.Tests.Game;

public class ScreenTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    private static RunScreens.Built Screens()
    {
        var s = RunScreens.Build(RunFixtures.Settings);
        // The roots are switched on here because their components have to run before they can
        // answer signals.
        foreach (var root in new[] { s.Touch, s.Home, s.LevelEnd, s.Pulse }) root.SetActive(true);
        return s;
    }

    private static MoneyManager Money(float start)
    {
        var o = new SceneObject("Money");
        // Inactive while the component is added, so the manager has its starting money before it
        // first runs.
        o.SetActive(false);
        var m = o.AddComponent<MoneyManager>();
        m.gameDataSO = new GameDataSO { BasePlayerMoney = start };
        o.SetActive(true);
        return m;
    }

    /// <summary>
    /// A press and release at one point with no step between, so two taps in a row land in the same
    /// frame.
    /// </summary>
    private static void Tap(Vector2 at)
    {
        UiEvents.PointerDown(at);
        UiEvents.PointerUp(at);
    }

    private static Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>
    /// Rounds towards positive infinity: 10.2 gives 11, 0.01 gives 1, and -3.5 gives -3, not -4.
    /// </summary>
    [Theory]
    [InlineData(10.2f, "11")]
    [InlineData(10f, "10")]
    [InlineData(1250f, "1250")]
    [InlineData(0.01f, "1")]
    [InlineData(-3.5f, "-3")]
    public void Money_shows_rounded_up_as_a_plain_whole_number(float money, string shown)
        => Assert.Equal(shown, MoneyPanel.MoneyText(money));

    [Fact]
    public void The_home_screen_shows_the_level_and_redraws_the_money_after_the_manager_changed_it()
    {
        var s = Screens();
        Money(10f);
        GameData.LevelNumber = 3;
        _host.Step(2);
        Assert.Equal("10", s.MoneyPanel.moneyText!.Content);
        GameSignals.CallLevelCreated.Invoke(null).Skip();
        Assert.True(s.Home.GetComponent<Canvas>()!.Enabled);
        Assert.Equal("关卡 3", s.LevelPanel.levelText!.Content);
        // 10 + 0.2 is 10.2, shown as 11. Spending 5 leaves 5.2, shown as 6: the fraction is kept
        // and only the text is rounded.
        GameSignals.CallGainMoney.Invoke(0.2f).Skip();
        Assert.Equal("11", s.MoneyPanel.moneyText.Content);
        GameSignals.CallSpendMoney.Invoke(5f).Skip();
        Assert.Equal("6", s.MoneyPanel.moneyText.Content);
    }

    [Fact]
    public void The_first_touch_plays_once_closes_the_hint_and_the_hand_moves_on_unscaled_time()
    {
        var s = Screens();
        int plays = 0;
        TaskDelegate<object?> probe = _ => { plays++; return Task.CompletedTask; };
        // Registered on a static signal, so the finally block has to remove it.
        GameSignals.CallPlay.Register(true, probe, "Client", 5);
        try
        {
            _host.Step();
            var hand = s.Swipe.hand!;
            var rest = hand.LocalPosition;
            GameSignals.CallLevelCreated.Invoke(null).Skip();
            Assert.True(s.Swipe.panel!.ActiveSelf);
            Assert.Equal(SwipeToPlayPanel.PlayCaption, s.Swipe.caption!.Content);
            // With the time scale at 0, a hand that moved on scaled time would stand still. The
            // scale is set back before the taps.
            Time.TimeScale = 0f;
            _host.StepSeconds(0.45f);
            Assert.NotEqual(rest.X, hand.LocalPosition.X);
            Time.TimeScale = 1f;

            Tap(Centre);
            Tap(Centre);
            _host.Step(2);
            Assert.Equal(1, plays);
            Assert.False(s.Swipe.panel.ActiveSelf);
            // Closing the hint also returns the hand to its rest position, so the next showing
            // does not start from mid-swing.
            Assert.Equal(rest, hand.LocalPosition);

            // The Plinko tutorial reuses the hint, with its own caption, without the touch listener.
            GameSignals.CallPlinkoTutorialStart.Invoke(null).Skip();
            Assert.True(s.Swipe.panel.ActiveSelf);
            Assert.Equal(SwipeToPlayPanel.PlinkoCaption, s.Swipe.caption.Content);
            // The hint is visible again, but this tap must not start play a second time.
            Tap(Centre);
            Assert.Equal(1, plays);
            GameSignals.CallPlinkoTutorialEnd.Invoke(null).Skip();
            Assert.False(s.Swipe.panel.ActiveSelf);
        }
        finally
        {
            GameSignals.CallPlay.Register(false, probe, "Client", 5);
        }
    }

    [Fact]
    public void The_level_end_shows_the_finished_level_and_the_money_earned_since_the_first_touch_truncated()
    {
        var s = Screens();
        Money(100f);
        GameData.LevelNumber = 3;
        _host.Step(2);
        Assert.False(s.LevelEnd.GetComponent<Canvas>()!.Enabled);
        GameSignals.CallLevelCreated.Invoke(null).Skip();
        GameSignals.CallPlay.Invoke(null).Skip();
        // The total is 199.9. The wallet rounds it up to 200, while the earned amount of 99.9 is
        // cut to 99.
        GameSignals.CallGainMoney.Invoke(99.9f).Skip();
        GameSignals.CallLevelEnd.Invoke(null).Skip();

        Assert.True(s.LevelEnd.GetComponent<Canvas>()!.Enabled);
        Assert.False(s.Home.GetComponent<Canvas>()!.Enabled);
        Assert.Equal("级别 3", s.End.levelText!.Content);
        Assert.Equal(GameData.MoneyString + "99", s.End.moneyText!.Content);
        Assert.Equal("200", s.MoneyPanel.moneyText!.Content);
        Assert.Equal(RunScreens.WalletCaption + GameData.MoneyString + "200", s.Wallet.moneyText!.Content);

        var shine = s.End.shineImage!.Transform;
        _host.StepSeconds(2.5f);
        // About a quarter turn in 2.5 seconds, with ten degrees allowed either way. The angle
        // comes in radians and is converted first.
        Assert.InRange(UiLayout.ZAngle(shine.WorldRotation) * Mathx.Rad2Deg, 80f, 100f);

        GameSignals.CallLevelCreating.Invoke(null).Skip();
        Assert.False(s.LevelEnd.GetComponent<Canvas>()!.Enabled);
    }

    [Fact]
    public void The_end_screen_names_its_two_amounts_and_only_the_wallet_falls_as_the_player_buys()
    {
        var s = Screens();
        Money(1.3f);
        _host.Step(2);
        GameSignals.CallPlay.Invoke(null).Skip();
        GameSignals.CallGainMoney.Invoke(75f).Skip();
        GameSignals.CallLevelEnd.Invoke(null).Skip();
        var texts = s.LevelEnd.GetComponentsInChildren<Text>().Select(t => t.Content).ToList();
        Assert.Contains(RunScreens.EarnedCaption, texts);
        Assert.Equal(GameData.MoneyString + "75", s.End.moneyText!.Content);
        // 1.3 + 75 is 76.3, shown as 77. After spending 30 and 45 the wallet is back at 1.3, shown
        // as 2, while the earned amount stays at 75.
        Assert.Equal(RunScreens.WalletCaption + GameData.MoneyString + "77", s.Wallet.moneyText!.Content);

        GameSignals.CallSpendMoney.Invoke(30f).Skip();
        GameSignals.CallSpendMoney.Invoke(45f).Skip();
        Assert.Equal(GameData.MoneyString + "75", s.End.moneyText.Content);
        Assert.Equal(RunScreens.WalletCaption + GameData.MoneyString + "2", s.Wallet.moneyText.Content);
    }

    /// <summary>
    /// Both amounts are cut to whole numbers, and one is shown when they come out equal: 0.25 and
    /// 0.9 both become 0, so no range appears. The {m} mark is replaced by the money string before
    /// comparing.
    /// </summary>
    [Theory]
    [InlineData(12, 3f, 40f, "12 → {m}3–40")]
    [InlineData(12, 6.9f, 6.9f, "12 → {m}6")]
    [InlineData(1, 0.25f, 0.9f, "1 → {m}0")]
    public void The_run_gains_read_as_coins_and_the_money_they_pay_from_the_lowest_pot_to_the_highest(int coins, float least, float most, string shown)
        => Assert.Equal("<sprite name=\"Coin\">" + shown.Replace("{m}", GameData.MoneyString), RunGainsPanel.GainsText(coins, least, most));

    [Fact]
    public void Continue_through_the_button_advances_one_level_even_when_pressed_twice()
    {
        var s = Screens();
        var templates = Enumerable.Range(0, 2).Select(i =>
        {
            var t = TemplateKit.Template("Level" + i);
            // Each template gets a Road, so it has the road that a level brings with it.
            new SceneObject("Road", t.Transform).AddComponent<Road>();
            return t;
        }).ToArray();
        var o = TemplateKit.Template("LevelManager");
        var manager = o.AddComponent<LevelManager>();
        manager.levelHolderSO = new LevelHolderSO { LevelPrefabs = templates };
        o.SetActive(true);
        _host.Step(2);
        GameSignals.CallLevelEnd.Invoke(null).Skip();
        _host.Step();
        // The button is found by its place on the screen, so the taps go through the real touch
        // routing and not straight to the handler.
        var button = s.Continue.ScreenCentre();
        Tap(button);
        Tap(button);
        _host.Step(5);
        Assert.Equal(2, GameData.LevelNumber);
        // Level 2 uses the template at index 1. A second tap that also counted would have raised
        // the number to 3.
        Assert.Equal("Level1(Clone)", manager.CurrentLevelObject!.Name);
        Assert.False(s.LevelEnd.GetComponent<Canvas>()!.Enabled);
    }

    [Fact]
    public void Haptics_saved_off_show_off_and_stay_silent_until_switched_on()
    {
        // Saved before the screens are built, because the panel takes its first state from the
        // store.
        SaveStore.Set(HapticPanel.HapticKey, false);
        var s = Screens();
        Assert.Same(s.Haptic.hapticOff, s.Haptic.buttonImage!.Sprite);
        Assert.False(Haptics.Enabled);
        Haptics.Play(HapticPreset.MediumImpact);
        Assert.Empty(Haptics.History);

        s.Haptic.ButtonAction();
        Assert.Same(s.Haptic.hapticOn, s.Haptic.buttonImage.Sprite);
        // The default passed is the opposite of the expected value, so a missing entry would fail
        // the test. The check for false below does the same with true.
        Assert.True(SaveStore.GetBool(HapticPanel.HapticKey, false));
        Assert.Equal(new[] { HapticPreset.Success }, Haptics.History);

        s.Haptic.ButtonAction();
        Assert.False(SaveStore.GetBool(HapticPanel.HapticKey, true));
        // Still one entry: switching on gives a Success pulse, switching off gives none.
        Assert.Equal(new[] { HapticPreset.Success }, Haptics.History);
    }
}
