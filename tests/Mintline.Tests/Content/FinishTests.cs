/*
 * Covers the end of a level: piggy banks losing health to coins, the cash they leave, the stop at
 * a bank or a fake finish, and the saved high score marker. Piggy makes banks with the game's own
 * builder, and tests mostly feed them bare coins straight through CoinReachedToTarget, without a
 * flight. Signals are captured in lists so that payments and stops can be counted. The marker
 * tests raise the stop signal themselves with a bank at a chosen z.
 */
using System.Numerics;
using Mintline.Engine;
using Mintline.Game;

namespace Mintline.Tests.Content;

public class FinishTests : ContentTest
{
    private readonly ContentLibrary _lib;

    public FinishTests() => _lib = ContentFixture.Library();

    /// <summary>
    /// Without a row the bank gets a new one of its own. The marker tests pass the marker's row, so
    /// that bank and marker share one local space and their z values can be compared.
    /// </summary>
    private PiggyBank Piggy(float health, float income = 10f, float z = 0f, Transform? row = null)
    {
        row ??= new SceneObject("Row").Transform;
        var piggy = PiggyBanksBuilder.BuildPiggyBank(row, 0, new Vector3(0f, 0f, z), health, income, 5f, _lib);
        return piggy;
    }

    /// <summary>
    /// First row: 5 goes to 3, 1 and then -1, so the third coin breaks it. Second row: 1.5 - 0.6 =
    /// 0.9 is already below one, so the first coin does and no text is shown in between. Third row:
    /// 3 goes to 2, 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, new[] { "3", "1" }, 3)]
    [InlineData(1.5f, 0.6f, new string[0], 1)]
    [InlineData(3f, 1f, new[] { "2", "1" }, 3)] // a health of exactly 1 is still whole
    public void A_piggy_bank_breaks_on_the_coin_that_takes_its_health_below_one(float health, float coinValue, string[] shown, int breakingCoin)
    {
        var piggy = Piggy(health);
        var ui = piggy.GetComponent<PiggyBankUI>()!;
        Host.Step();
        // The label cuts off the fraction: a health of 1.5 reads "1".
        Assert.Equal(((int)health).ToString(), ui.piggyText!.Content);
        for (int i = 1; i < breakingCoin; i++)
        {
            piggy.CoinReachedToTarget(ContentFixture.BareCoin(coinValue));
            Assert.Equal(shown[i - 1], ui.piggyText.Content);
        }
        // A step is given before the check so that a destruction wrongly started by an earlier
        // coin would show.
        Host.Step();
        Assert.True(piggy != null);
        piggy.CoinReachedToTarget(ContentFixture.BareCoin(coinValue));
        Host.Step();
        Assert.True(piggy == null);
        Assert.Single(EngineObject.FindObjectsByType<Cash>());
    }

    [Fact]
    public void Cash_is_worth_the_income_times_the_finish_factor_hops_to_its_point_and_pays_once_when_collected()
    {
        GameData.FinishFactor = 1.5f;
        var gained = ContentFixture.Capture(GameSignals.CallGainMoney);
        var piggy = Piggy(1f, income: 100f, z: 20f);
        // Read before the coin lands, because the bank that holds this point is destroyed when it
        // breaks.
        var target = piggy.cashTargetPoint!.Position;
        Host.Step();
        piggy.CoinReachedToTarget(ContentFixture.BareCoin(1f));
        var cash = EngineObject.FindFirstObjectByType<Cash>()!;
        // 100 income times the finish factor 1.5. The cash is there without a step, so the bank
        // makes it within the call.
        Assert.Equal(150f, cash.Value);
        Host.StepSeconds(0.3f);
        Assert.True(Vector3.Distance(target, cash.Transform.Position) < 0.01f);
        Assert.True(cash.modelParent!.SceneObject.ActiveSelf);
        cash.PlayerInteraction(ContentFixture.Player());
        Host.Step();
        Assert.Equal(new[] { 150f }, gained);
        Assert.False(cash.cashCollider!.Enabled);
        Assert.False(cash.modelParent.SceneObject.ActiveSelf);
        // Collecting switches off the collider and the model but leaves the object alive, since
        // its particles are still in the air.
        Assert.True(cash != null);
        Assert.True(cash.particleSystem!.GetComponent<ParticleEmitter>()!.ParticleCount > 0);
    }

    [Fact]
    public void Cash_flies_from_where_it_landed_to_a_player_running_off_its_line_and_pays_once()
    {
        GameData.FinishFactor = 1f;
        var gained = ContentFixture.Capture(GameSignals.CallGainMoney);
        var player = ContentFixture.Player();
        // Two units to the side of the bank's line and six short of it, so cash that stayed on its
        // line would not reach the player.
        player.Transform.Position = new Vector3(2f, 0f, 14f);
        var piggy = Piggy(1f, income: 40f, z: 20f);
        Host.Step();
        piggy.CoinReachedToTarget(ContentFixture.BareCoin(1f));
        var cash = EngineObject.FindFirstObjectByType<Cash>()!;
        Host.StepSeconds(0.2f);
        Assert.Empty(gained);
        Assert.True(Host.StepUntil(() => cash.IsCollected, 60), $"the cash stopped at {cash.Transform.Position}");
        // The cash aims above the player's origin: it must be within one unit of a point 0.9 up.
        Assert.True(Vector3.Distance(cash.Transform.Position, player.Transform.Position + new Vector3(0f, 0.9f, 0f)) < 1f);
        // Touching cash that has already been collected must not pay again; the half second gives
        // a late payment time to appear.
        cash.PlayerInteraction(player);
        Host.StepSeconds(0.5f);
        Assert.Equal(new[] { 40f }, gained);
        Assert.False(cash.modelParent!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_coin_that_lands_after_its_piggy_bank_broke_vanishes_without_effect()
    {
        var piggy = Piggy(2f);
        var coinCollider = piggy.GetComponentInChildren<PiggyBankCoinCollider>()!;
        var coin = ContentFixture.Coin(_lib, new Vector3(0f, 1f, -6f));
        Host.Step();
        // The jump has to start while the bank still stands. The coin worth 5 then breaks it, 2 -
        // 5 being below one, with the first coin in mid-air.
        coin.GetComponent<CoinMovement>()!.JumpToPiggyBank(coinCollider);
        piggy.CoinReachedToTarget(ContentFixture.BareCoin(5f));
        Host.Step();
        Assert.True(piggy == null);
        Assert.True(Host.StepUntil(() => coin == null, 120));
        // A second Cash here would mean that the late coin had broken the bank again.
        Assert.Single(EngineObject.FindObjectsByType<Cash>());
    }

    [Fact]
    public void Reaching_a_whole_piggy_bank_makes_the_player_stop_and_raises_the_level_end_signal_while_a_fake_finish_only_stops_the_player()
    {
        var reached = ContentFixture.Capture(GameSignals.CallPiggyBankInteraction);
        var player = ContentFixture.Player();
        int stops = 0;
        player.playerEvents!.PiggyBankInteractionEvent.AddListener(() => stops++);
        var piggy = Piggy(10f);
        var fake = new SceneObject("Fake").AddComponent<FakeFinish>();
        Host.Step();
        // The fake finish comes first, so the empty list below shows that it stops the player
        // without raising the signal.
        fake.PlayerInteraction(player);
        Host.Step();
        Assert.Equal(1, stops);
        Assert.Empty(reached);
        piggy.GetComponentInChildren<PiggyBankPlayerCollider>()!.PlayerInteraction(player);
        Host.Step();
        Assert.Equal(2, stops);
        Assert.Equal(new[] { piggy }, reached);
    }

    /// <summary>
    /// The row is inactive while it is put together, so that modelParent is set by the time the
    /// component wakes. Calling this again under the same save plays the start of the next level.
    /// </summary>
    private FinishHighScore HighScore(out Transform row)
    {
        var o = new SceneObject("Row");
        o.SetActive(false);
        var marker = new SceneObject("Marker", o.Transform);
        var score = o.AddComponent<FinishHighScore>();
        score.modelParent = marker.Transform;
        o.SetActive(true);
        row = o.Transform;
        return score;
    }

    [Fact]
    public void The_high_score_marker_drops_in_at_a_farther_stop_and_never_moves_back()
    {
        var score = HighScore(out var row);
        var marker = score.modelParent!;
        Host.Step();
        Assert.False(marker.SceneObject.ActiveSelf);
        var far = Piggy(10f, z: 40f, row: row);
        Complete(GameSignals.CallPiggyBankInteraction.Invoke(far));
        Assert.True(marker.SceneObject.ActiveSelf);
        // The marker takes its z from the bank and starts 5 units up; 0.6 s later it has come down
        // to 0.
        Assert.Equal(new Vector3(0f, 5f, 40f), marker.LocalPosition);
        Host.StepSeconds(0.6f);
        Assert.Equal(new Vector3(0f, 0f, 40f), marker.LocalPosition);
        // The default of -1 tells a missing entry from a saved 0.
        Assert.Equal(40f, SaveStore.GetFloat(FinishHighScore.SaveKey, -1f));

        var near = Piggy(10f, z: 30f, row: row);
        // A stop at 30 is short of the saved 40, so neither the marker nor the save may change.
        Complete(GameSignals.CallPiggyBankInteraction.Invoke(near));
        Host.Step();
        Assert.Equal(new Vector3(0f, 0f, 40f), marker.LocalPosition);
        Assert.Equal(40f, SaveStore.GetFloat(FinishHighScore.SaveKey, -1f));

        // The next level shows the saved mark at once.
        var next = HighScore(out _);
        Host.Step();
        Assert.True(next.modelParent!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0f, 0f, 40f), next.modelParent.LocalPosition);
    }

    [Fact]
    public void A_first_stop_at_zero_is_saved_but_the_next_start_keeps_the_marker_hidden()
    {
        var score = HighScore(out var row);
        Host.Step();
        Complete(GameSignals.CallPiggyBankInteraction.Invoke(Piggy(10f, z: 0f, row: row)));
        Assert.True(score.modelParent!.SceneObject.ActiveSelf);
        // Zero is written as a real entry, not the -1 default. At the next start a saved 0 is
        // still not enough to show the marker.
        Assert.Equal(0f, SaveStore.GetFloat(FinishHighScore.SaveKey, -1f));
        var next = HighScore(out _);
        Host.Step();
        Assert.False(next.modelParent!.SceneObject.ActiveSelf);
    }
}
