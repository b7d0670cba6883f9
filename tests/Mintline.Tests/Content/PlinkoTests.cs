/*
 * Plays the coin board that ends a level: the player arrives, coins stack up, a hand grows and
 * drops them, the pots pay, and the player's completion event fires. Board builds a board, Arrive
 * and StackCoin call the detectors in place of real contacts, and Played joins the usual setup
 * with the tutorial already done. Completions are counted in _completions, and payments are read
 * from the captured money signal. The saved tutorial key decides whether the hand waits for a
 * drag, so tests set it before the first step. What remains is time, stepped on the Host.
 */
using System.Numerics;
using Mintline.Engine;
using Mintline.Game;

namespace Mintline.Tests.Content;

public class PlinkoTests : ContentTest
{
    private readonly ContentLibrary _lib;
    private readonly Player _player;
    /// <summary>
    /// A count rather than a flag, so that a finale completing twice is caught.
    /// </summary>
    private int _completions;

    public PlinkoTests()
    {
        _lib = ContentFixture.Library();
        _player = ContentFixture.Player();
        _player.playerEvents!.PlinkoCompletedEvent.AddListener(_ => _completions++);
        // The base constructor has just set this to null. Pots take their box and a factor from
        // it, so the first upgrade level is put in before a board is built.
        GameData.PlinkoUpgradeData = _lib.PlinkoUpgrade.GetUpgradeValue(0);
    }

    /// <summary>
    /// Without arguments the board gets seven pots, worth most at the edges (5) and least in the
    /// middle (0.5).
    /// </summary>
    private Plinko Board(params float[] pots)
        => Board(new PlinkoSpec(0f, 6, 6f, 5.5f, 9f, pots.Length > 0 ? pots : new[] { 5f, 2f, 1f, 0.5f, 1f, 2f, 5f }));

    /// <summary>
    /// The level stays inactive while the board is built, so its components wake together once the
    /// board is whole.
    /// </summary>
    private Plinko Board(PlinkoSpec spec)
    {
        var level = new SceneObject("Level");
        level.SetActive(false);
        var plinko = PlinkoBuilder.BuildBoard(level.Transform, Vector3.Zero, spec, 2.5f, _lib);
        level.SetActive(true);
        return plinko;
    }

    /// <summary>The default board with the tutorial done and the player arrived; the pots' payments are captured.</summary>
    private (Plinko plinko, List<float> gained) Played()
    {
        SaveStore.Set(Plinko.TutorialKey, true);
        var gained = ContentFixture.Capture(GameSignals.CallGainMoney);
        var plinko = Board();
        Host.Step();
        Arrive(plinko);
        return (plinko, gained);
    }

    /// <summary>
    /// Calls the detector's contact method itself, so the player needs neither to move nor to touch
    /// the collider.
    /// </summary>
    private void Arrive(Plinko plinko) => plinko.GetComponentInChildren<PlinkoPlayerDetector>()!.PlayerInteraction(_player);

    /// <summary>
    /// Adds a coin by way of the board's coin detector, which makes it count as collected, and
    /// returns it so that the test can follow it.
    /// </summary>
    private Coin StackCoin(Plinko plinko, string type = "bronze")
    {
        var coin = ContentFixture.Coin(_lib, plinko.Transform.Position + new Vector3(-3f, 0.3f, -2f), type);
        plinko.GetComponentInChildren<PlinkoCoinDetector>()!.CoinInteraction(coin);
        return coin;
    }

    [Fact]
    public void The_finale_completes_once_when_the_last_of_the_collected_coins_is_banked_in_any_order()
    {
        var plinko = Board();
        var pots = plinko.GetComponentsInChildren<CoinPot>();
        SaveStore.Set(Plinko.TutorialKey, true);
        Host.Step();
        Arrive(plinko);
        var coins = Enumerable.Range(0, 5).Select(_ => StackCoin(plinko)).ToList();
        Assert.Equal(5, plinko.CollectedCoinCount);
        Assert.Equal(5, plinko.CoinCount);
        // Banked directly, out of stack order, without dropping: only the fifth completes.
        foreach (int i in new[] { 3, 0, 4, 1 }) pots[i].GainCoin(coins[i]);
        Assert.Equal(0, _completions);
        pots[2].GainCoin(coins[2]);
        Assert.Equal(1, _completions);
        Assert.True(plinko.IsCompleted);
        // Waits past the grace period, which can also end a finale, to show that it does not
        // complete this one a second time.
        Host.StepSeconds(plinko.graceSeconds + 1f);
        Assert.Equal(1, _completions);
    }

    /// <summary>
    /// Drags of 10,000 either way go far beyond the hand's reach and park it at one side. The range
    /// spans three neighbouring pots, as the pegs may scatter a coin sideways.
    /// </summary>
    [Theory]
    [InlineData(10_000f, 5f, 7f)]
    [InlineData(-10_000f, 1f, 3f)]
    public void The_hand_drops_every_stacked_coin_through_the_pegs_into_the_pot_below_where_it_was_let_go(float drag, float lowest, float highest)
    {
        var plinko = Board(1f, 2f, 3f, 4f, 5f, 6f, 7f);
        var gained = ContentFixture.Capture(GameSignals.CallGainMoney);
        SaveStore.Set(Plinko.TutorialKey, true);
        Host.Step();
        Arrive(plinko);
        var movement = plinko.GetComponentInChildren<PlinkoHandMovement>()!;
        // Time for the hand to grow; it does not follow a drag before that.
        Host.StepSeconds(1.1f);
        Assert.True(movement.IsFollowing);
        // Park the hand over one side's pots (factors rise from 1 on the left to 7 on the right); every coin lands there.
        movement.Move(drag);
        // The hand must have arrived before coins are stacked, or the first would be dropped on
        // the way across.
        Host.StepSeconds(0.5f);
        for (int i = 0; i < 3; i++) StackCoin(plinko);
        Assert.True(Host.StepUntil(() => _completions == 1, 60 * 20));
        Assert.Equal(3, gained.Count);
        Assert.All(gained, g => Assert.InRange(g, lowest, highest));
        Assert.Equal(3, plinko.GainedCoinCount);
    }

    [Fact]
    public void A_pot_pays_the_coin_value_times_its_own_and_the_upgrade_factor_and_reads_the_product()
    {
        GameData.PlinkoUpgradeData = new PlinkoUpgradeData { ValueFactor = 1.5f, BoxObject = _lib.PlinkoUpgrade.GetUpgradeValue(2).BoxObject };
        var gained = ContentFixture.Capture(GameSignals.CallGainMoney);
        var plinko = Board(2f, 1f, 1f, 1f, 1f, 1f, 1f);
        // The first pot is the one with factor 2; times the upgrade's 1.5 that makes the 3 it
        // shows, and a coin worth 4 pays 12.
        var pot = plinko.GetComponentsInChildren<CoinPot>()[0];
        Host.Step();
        Assert.Equal(CoinPotUI.FormatFactor(3f), pot.GetComponent<CoinPotUI>()!.valueFactorText!.Content);
        Assert.Equal("PotBox2(Clone)", pot.modelParent!.GetChild(0).SceneObject.Name);
        // A single child means that the upgrade's box is not laid over another one.
        Assert.Equal(1, pot.modelParent.ChildCount);
        pot.GainCoin(ContentFixture.BareCoin(4f));
        Host.Step();
        Assert.Equal(new[] { 12f }, gained);
    }

    [Theory]
    [InlineData(1.5f, "en-US", "1.5×")]
    [InlineData(12f, "en-US", "12.0×")]
    [InlineData(3f, "de-DE", "3,0×")]
    public void The_pot_factor_reads_with_one_decimal_in_the_current_culture(float factor, string culture, string text)
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // The culture decides the decimal sign, a comma in German, and it outlives the call, so
        // the finally block restores it for the code that runs afterwards.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
        try { Assert.Equal(text, CoinPotUI.FormatFactor(factor)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void On_the_first_game_the_hand_waits_for_a_drag_which_ends_and_saves_the_tutorial_once()
    {
        var starts = ContentFixture.Capture(GameSignals.CallPlinkoTutorialStart);
        var ends = ContentFixture.Capture(GameSignals.CallPlinkoTutorialEnd);
        var plinko = Board();
        var handAnimation = plinko.GetComponentInChildren<PlinkoHandAnimation>()!;
        var movement = plinko.GetComponentInChildren<PlinkoHandMovement>()!;
        Host.Step();
        Arrive(plinko);
        StackCoin(plinko);
        // Long enough for a hand with the tutorial done to have grown and started, so the coin
        // still on the stack shows that this one is waiting.
        Host.StepSeconds(1.2f);
        Assert.Single(starts);
        Assert.True(handAnimation.IsWaitingForTutorial);
        Assert.False(movement.IsFollowing);
        Assert.Equal(1, plinko.CoinCount);
        Host.StepSeconds(plinko.graceSeconds + 1f); // a full stack is not a stuck finale
        Assert.Equal(0, _completions);

        Complete(GameSignals.CallOnDrag.Invoke(new PointerEventData()));
        // The second drag checks that the tutorial ends once: the list of ends must still hold one
        // entry.
        Complete(GameSignals.CallOnDrag.Invoke(new PointerEventData()));
        Host.Step();
        Assert.Single(ends);
        Assert.True(SaveStore.GetBool(Plinko.TutorialKey, false));
        Assert.True(movement.IsFollowing);
        Assert.True(Host.StepUntil(() => plinko.CoinCount == 0, 120));
    }

    [Fact]
    public void Once_the_tutorial_is_done_the_hand_starts_dropping_as_soon_as_it_has_grown()
    {
        SaveStore.Set(Plinko.TutorialKey, true);
        var starts = ContentFixture.Capture(GameSignals.CallPlinkoTutorialStart);
        var ends = ContentFixture.Capture(GameSignals.CallPlinkoTutorialEnd);
        var plinko = Board();
        var hand = plinko.GetComponentInChildren<PlinkoHandAnimation>()!;
        Host.Step();
        Arrive(plinko);
        StackCoin(plinko);
        Host.StepSeconds(0.7f);
        // After 0.7 s the hand has not begun to grow. The stack then empties within a second, and
        // by that time the hand must be at full size.
        Assert.Equal(Vector3.Zero, hand.Transform.LocalScale);
        Assert.True(Host.StepUntil(() => plinko.CoinCount == 0, 60));
        Assert.Equal(Vector3.One, hand.Transform.LocalScale);
        Assert.Empty(starts);
        Assert.Empty(ends);
    }

    /// <summary>
    /// The time per coin falls in a straight line from 0.5 s to 0.15 s over 30 coins. At 15 it is
    /// halfway, 0.5 - 0.35 × 15 / 30 = 0.325, and above 30 it stays at 0.15.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(15, 0.325f)]
    [InlineData(30, 0.15f)]
    [InlineData(500, 0.15f)]
    public void The_drop_quickens_with_the_stack_height_and_never_beyond_the_fast_pace(int stacked, float cycle)
    {
        var pace = new SceneObject("Hand").AddComponent<PlinkoHandPace>();
        pace.cycleSeconds = 0.5f;
        pace.fastCycleSeconds = 0.15f;
        pace.fastStack = 30;
        Assert.Equal(cycle, pace.CycleSeconds(stacked), 4);
    }

    [Fact]
    public void A_big_haul_is_dropped_at_the_fast_pace_and_every_coin_is_still_banked()
    {
        var (plinko, gained) = Played();
        for (int i = 0; i < 40; i++) StackCoin(plinko);
        // The time that 40 drops alone would take at the slow pace. The limit below is four
        // seconds less, so the run cannot pass unless the hand speeds up.
        float slowest = 40 * _lib.Plinko.DropCycleSeconds;
        // If the two paces were equal, the time limit would say nothing about quickening.
        Assert.True(_lib.Plinko.FastDropCycleSeconds < _lib.Plinko.DropCycleSeconds);
        // The hand grows for a second; each coin falls a few seconds after it is let go.
        Assert.True(Host.StepUntil(() => _completions == 1, (int)(60 * (slowest - 4f))), $"40 coins took {slowest - 4f} s or more");
        Assert.Equal(40, gained.Count);
        Assert.Equal(40, plinko.GainedCoinCount);
    }

    [Fact]
    public void A_coin_that_reaches_the_stack_after_the_hand_found_it_empty_is_still_dropped_and_banked()
    {
        var (plinko, gained) = Played();
        StackCoin(plinko);
        Assert.True(Host.StepUntil(() => plinko.CoinCount == 0, 120));
        // The hand has grown and emptied the stack; a late treadmill coin arrives.
        Host.StepSeconds(1f);
        // The first coin must still be falling here: had it been banked, every collected coin
        // would be in and the finale would already have completed with one.
        StackCoin(plinko);
        Assert.True(Host.StepUntil(() => _completions == 1, 60 * 10));
        Assert.Equal(2, gained.Count);
    }

    /// <summary>
    /// Gives one case for each board element, holding just the level's file name; the test looks
    /// the level up again and takes its first board. Being static, it runs without the test's own
    /// library and loads the content itself.
    /// </summary>
    public static IEnumerable<object[]> ShippedBoards()
    {
        var levels = GameContent.LoadOrThrow(Resources.ContentRoot).TryGet<LevelsSection>()!.Levels;
        foreach (var (file, level) in levels)
            foreach (var e in level.Elements)
                if (e.Spec is PlinkoSpec)
                    yield return new object[] { file };
    }

    [Theory]
    [MemberData(nameof(ShippedBoards))]
    public void Every_shipped_board_lets_the_widest_coin_through_wherever_the_hand_lets_go(string file)
    {
        SaveStore.Set(Plinko.TutorialKey, true);
        var levels = _lib.Content.TryGet<LevelsSection>()!.Levels;
        var plinko = Board(levels.First(l => l.file == file).level.Elements.Select(e => e.Spec).OfType<PlinkoSpec>().First());
        // Width is judged by radius, so a new, larger coin in the table is picked up here without
        // a change.
        string widest = _lib.Content.TryGet<CoinsSection>()!.Types.Values.MaxBy(c => c.Radius)!.Id;
        Host.Step();
        Arrive(plinko);
        const int coins = 16;
        for (int i = 0; i < coins; i++) StackCoin(plinko, widest);
        var movement = plinko.GetComponentInChildren<PlinkoHandMovement>()!;
        // Moving waits until the hand follows, so that the sweep covers the drops from the start.
        Assert.True(Host.StepUntil(() => movement.IsFollowing, 120));
        // Sweep the hand from one limit to the other and back while it drops.
        for (int frame = 0; frame < 60 * 40 && _completions == 0; frame++)
        {
            // A full swing takes 2π × 40, about 251 frames or a little over four seconds, so coins
            // are let go at many places. The loop gives up after 40 seconds.
            movement.Move(MathF.Sin(frame / 40f) * 400f);
            Host.Step();
        }
        Assert.Equal(1, _completions);
        // Banked, not given up after the grace period.
        var stuck = EngineObject.FindObjectsByType<Coin>().Where(c => c.GetComponent<Rigidbody>() is { IsKinematic: false })
            .Select(c => plinko.GetComponentInChildren<PlinkoModelParent>()!.Transform.GetChild(0).InverseTransformPoint(c.Transform.Position));
        // The message lists the loose coins that are left, in the local space of the board's
        // model, so that a position can be matched to the pegs around it.
        Assert.True(coins == plinko.GainedCoinCount, $"{coins - plinko.GainedCoinCount} coin(s) stuck at {string.Join(", ", stuck)}");
    }

    [Fact]
    public void A_board_reached_with_no_coin_completes_after_the_grace_period()
    {
        var ends = ContentFixture.Capture(GameSignals.CallPlinkoTutorialEnd);
        var plinko = Board();
        Host.Step();
        Arrive(plinko);
        // Stops 0.2 s short of the grace period; the next 0.4 s end 0.2 s beyond it.
        Host.StepSeconds(plinko.graceSeconds - 0.2f);
        Assert.Equal(0, _completions);
        Host.StepSeconds(0.4f);
        Assert.Equal(1, _completions);
        // The tutorial overlay closes with it, but the tutorial is still to be done.
        Assert.Single(ends);
        Assert.False(SaveStore.GetBool(Plinko.TutorialKey, false));
    }

    [Fact]
    public void A_coin_that_never_reaches_a_pot_ends_the_finale_after_the_grace_period_with_the_others_paid()
    {
        var (plinko, gained) = Played();
        StackCoin(plinko);
        var lost = StackCoin(plinko);
        // The top coin goes first; it is lost off the board once the hand has let it go.
        var body = lost.GetComponent<Rigidbody>()!;
        // No parent and a body under physics together mean that the hand has let go. Removing the
        // coin earlier would take it from the stack or the hand instead.
        Assert.True(Host.StepUntil(() => lost.Transform.Parent == null && !body.IsKinematic, 200));
        EngineObject.DestroyImmediate(lost.SceneObject);
        Assert.True(Host.StepUntil(() => gained.Count == 1, 60 * 10));
        // The wait is measured from the payment: half a second short of the grace period nothing
        // has completed, half a second past it the finale has.
        Host.StepSeconds(plinko.graceSeconds - 0.5f);
        Assert.Equal(0, _completions);
        Host.StepSeconds(1f);
        Assert.Equal(1, _completions);
        Assert.Single(gained);
    }

    [Fact]
    public void The_second_contact_with_the_board_does_nothing()
    {
        var arrivals = 0;
        _player.playerEvents!.PlinkoInteractionEvent.AddListener(_ => arrivals++);
        var plinko = Board();
        Host.Step();
        Arrive(plinko);
        Arrive(plinko);
        Assert.Equal(1, arrivals);
        // The first contact switches the collider off, and the direct second call shows that the
        // detector ignores a repeat as well.
        Assert.False(plinko.GetComponentInChildren<PlinkoPlayerDetector>()!.detectorCollider!.Enabled);
    }

    /// <summary>
    /// The right limit is 2 + 0.3 = 2.3 and the left one -2, as the gap widens the right side
    /// alone. In between, 50 pixels × 0.01 × 1 give 0.5.
    /// </summary>
    [Theory]
    [InlineData(100_000f, 2.3f)]
    [InlineData(-100_000f, -2f)]
    [InlineData(50f, 0.5f)]
    public void The_hand_target_stays_within_its_limits(float pixels, float expected)
    {
        var o = new SceneObject("Hand");
        var m = o.AddComponent<PlinkoHandMovement>();
        m.posXLimit = 2f;
        m.posXRightGap = 0.3f;
        m.swerveSpeed = 0.01f;
        m.swerveFactor = 1f;
        Host.Step();
        m.Move(pixels);
        Assert.Equal(expected, m.TargetXPosition, 4);
    }
}
