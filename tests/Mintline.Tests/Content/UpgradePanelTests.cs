/*
 * Drives a finish upgrade panel through its price, button state, purchase and feedback, and checks
 * when the start and end canvases show. Panel builds a wired panel around a saved level and a
 * balance; tests then step the host, press the button or raise a game signal, and read the texts,
 * sprites and GameData. Particle and haptic calls are caught by static FeedbackEffects hooks,
 * which the base class clears after each test. Signals go through Complete, so their listeners
 * have finished before the asserts.
 */
using Mintline.Engine;
using Mintline.Game;

namespace Mintline.Tests.Content;

public class UpgradePanelTests : ContentTest
{
    /// <summary>
    /// Applying a level does nothing here, so the tests see only the level, the price and the
    /// money.
    /// </summary>
    private sealed class Probe : BaseUpgrade<float>
    {
        protected override void Apply(int level)
        {
        }
    }

    /// <summary>
    /// Particle calls in the order they were made; play is true for a start and false for a stop.
    /// </summary>
    private readonly List<(SceneObject fx, bool play, bool loop)> _fx = new();

    public UpgradePanelTests()
    {
        FeedbackEffects.Particles = (o, play, loop) => _fx.Add((o, play, loop));
    }

    /// <summary>
    /// The saved level counts from 0 and the caption from 1, so a saved 2 reads "级别 3". The prices
    /// asserted at saved levels 1, 2 and 3 are 170, 260 and 370, which fit 100 + 60·L + 10·L².
    /// </summary>
    private FinishUpgradePanel Panel(int levels, int savedLevel, float money, out Probe upgrade)
    {
        GameData.PlayerMoney = money;
        SaveStore.Set("Test.Level", savedLevel);
        var so = new FinishUpgradeSO { value = 100, increment = 50, expo = 10, upgradeValues = Enumerable.Range(0, levels).Select(i => 1f + i).ToArray() };
        var o = new SceneObject("Panel");
        // Kept inactive until its fields are set, so the components do not wake half wired.
        o.SetActive(false);
        upgrade = o.AddComponent<Probe>();
        upgrade.upgradeSO = so;
        // Must be the key saved above, or the upgrade would not start at savedLevel.
        upgrade.levelSaveLoadKey = "Test.Level";
        var panel = o.AddComponent<FinishUpgradePanel>();
        panel.upgrade = upgrade;
        panel.upgradeSO = so;
        panel.levelText = new SceneObject("Level", o.Transform).AddComponent<Text>();
        panel.priceText = new SceneObject("Price", o.Transform).AddComponent<Text>();
        var buttonObject = new SceneObject("Button", o.Transform);
        buttonObject.AddComponent<Image>();
        panel.button = buttonObject.AddComponent<Button>();
        panel.buttonActiveSprite = Sprites.Get(GameSprites.ButtonActive);
        panel.buttonDeactiveSprite = Sprites.Get(GameSprites.ButtonInactive);
        panel.particle = new SceneObject("Burst", o.Transform);
        panel.button.OnClick.Bind(panel, nameof(FinishUpgradePanel.ButtonPressed));
        new SceneObject("Money").AddComponent<MoneyManager>();
        // Set again so that the panel wakes with exactly this balance, whatever adding the
        // MoneyManager did to it.
        GameData.PlayerMoney = money;
        o.SetActive(true);
        return panel;
    }

    /// <summary>
    /// The price at saved level 2 is 260, so the rows stand one below, at and one above it; an
    /// exact match is enough to buy.
    /// </summary>
    [Theory]
    [InlineData(259f, false)]
    [InlineData(260f, true)]
    [InlineData(261f, true)]
    public void The_button_is_lit_exactly_when_the_price_is_affordable(float money, bool lit)
    {
        var panel = Panel(5, 2, money, out _);
        Host.Step();
        Assert.Equal("级别 3", panel.levelText!.Content);
        Assert.Equal(GameData.MoneyString + "260", panel.priceText!.Content);
        Assert.Equal(lit, panel.button!.Interactable);
        Assert.Same(lit ? panel.buttonActiveSprite : panel.buttonDeactiveSprite, panel.button.Image!.Sprite);
    }

    [Fact]
    public void Gaining_money_lights_the_button_as_soon_as_the_price_is_reached()
    {
        var panel = Panel(5, 1, 100f, out _);
        Host.Step();
        Assert.False(panel.button!.Interactable);
        // 100 + 69 = 169 is one short of the price of 170; the next gain of 1 reaches it.
        Complete(GameSignals.CallGainMoney.Invoke(69f));
        Assert.False(panel.button.Interactable);
        Complete(GameSignals.CallGainMoney.Invoke(1f));
        Assert.True(panel.button.Interactable);
        Assert.Equal(170f, GameData.PlayerMoney);
    }

    [Fact]
    public void Buying_the_last_level_shows_max_and_dims_the_button()
    {
        var panel = Panel(5, 3, 1000f, out var upgrade);
        Host.Step();
        Assert.Equal("级别 4", panel.levelText!.Content);
        Assert.Equal(GameData.MoneyString + "370", panel.priceText!.Content);
        // Goes through the button's bound click, so the binding made in Panel is tested too.
        panel.button!.OnClick.Invoke();
        Host.Step();
        // Index 4 is the last of five levels, and 1000 - 370 leaves 630.
        Assert.Equal(4, upgrade.CurrentLevel);
        Assert.Equal(630f, GameData.PlayerMoney);
        Assert.Equal("级别 5", panel.levelText.Content);
        Assert.Equal("MAX", panel.priceText.Content);
        Assert.False(panel.button.Interactable);
        Assert.Same(panel.buttonDeactiveSprite, panel.button.Image!.Sprite);
    }

    [Fact]
    public void A_purchase_shakes_the_button_ticks_the_haptics_and_two_quick_presses_run_one_burst_to_0_35_s_after_the_last()
    {
        int ticks = 0;
        FeedbackEffects.HapticMedium = () => ticks++;
        // Ten levels and 10,000 in money keep both presses affordable and short of the maximum.
        var panel = Panel(10, 0, 10_000f, out _);
        var button = panel.button!.Transform;
        Host.Step();
        panel.ButtonPressed();
        Host.StepSeconds(0.05f);
        Assert.NotEqual(0f, Mathx.DeltaAngle(0f, button.LocalEulerAngles.Z));
        Host.StepSeconds(0.15f);
        panel.ButtonPressed();
        // The first press's stop ran at the second press, before its new burst.
        Assert.Equal(new[] { (true, true), (false, false), (true, true) }, _fx.Select(f => (f.play, f.loop)));
        // Now 0.3 s after the second press and 0.5 s after the first. A stop still pending from
        // the first press would have come at 0.35 s and made a fourth entry.
        Host.StepSeconds(0.3f);
        Assert.Equal(3, _fx.Count);
        // At 0.4 s after the second press its own stop, due at 0.35 s, has run.
        Host.StepSeconds(0.1f);
        Assert.Equal(4, _fx.Count);
        Assert.False(_fx[^1].play);
        Assert.Equal(2, ticks);
        Host.StepSeconds(0.2f);
        Assert.Equal(0f, Mathx.DeltaAngle(0f, button.LocalEulerAngles.Z), 3);
    }

    [Fact]
    public void The_start_screen_shows_until_play_and_the_end_screen_from_level_end_until_the_next_level()
    {
        var startObject = new SceneObject("Start");
        startObject.SetActive(false);
        var startCanvas = startObject.AddComponent<Canvas>();
        startObject.AddComponent<StartUpgradeCanvas>().canvas = startCanvas;
        var endObject = new SceneObject("End");
        endObject.SetActive(false);
        var endCanvas = endObject.AddComponent<Canvas>();
        endObject.AddComponent<EndUpgradeCanvas>().canvas = endCanvas;
        startObject.SetActive(true);
        endObject.SetActive(true);
        Host.Step();
        Assert.False(endCanvas.Enabled);
        // Each row gives a signal and the visibility expected after it. The order matters, as the
        // canvases carry their state from row to row; the repeated CallLevelCreating shows the end
        // screen closing again.
        var steps = new (Velmora.ActionSortedSingle<object?> signal, bool start, bool end)[]
        {
            (GameSignals.CallLevelCreating, true, false),
            (GameSignals.CallPlay, false, false),
            (GameSignals.CallLevelEnd, false, true),
            (GameSignals.CallLevelCreating, true, false),
        };
        foreach (var (signal, start, end) in steps)
        {
            Complete(signal.Invoke(null));
            Assert.Equal(start, startCanvas.Enabled);
            Assert.Equal(end, endCanvas.Enabled);
        }
    }
}
