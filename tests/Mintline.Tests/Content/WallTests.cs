/*
 * Builds single walls, or two under a `WallHolder`, and drives them by calling
 * `CoinReachedToTarget` and `PlayerInteraction` directly instead of throwing coins or moving a
 * player. Results are read from values, texts, colours, colliders and captured signals; where
 * aiming matters, `CoinTargetSearch.Find` shows which object a coin would be sent to. Frame
 * boundaries matter: setup gets a step to settle, an opened lock is destroyed at the end of its
 * frame, and animations are sampled part way and again once they have ended.
 */
using System.Numerics;
using Mintline.Engine;
using Mintline.Game;

namespace Mintline.Tests.Content;

public class WallTests : ContentTest
{
    private readonly ContentLibrary _lib;

    public WallTests() => _lib = ContentFixture.Library();

    /// <summary>
    /// The wall is built 4 wide, with (5, 4, 0.6) as its stand-alone collider size, which is how
    /// tests tell the two sizes apart. A `lockHealth` of 0 gives a wall that ends up without a
    /// lock.
    /// </summary>
    private BaseWall Wall(bool power, float value = 0f, float divisor = 1f, int lockHealth = 0, Transform? parent = null, float z = 10f)
    {
        var root = parent is null ? new SceneObject("Wall") : new SceneObject("Wall", parent);
        // Inactive while it is built, so its components wake only after everything is in place.
        // Under an inactive parent it stays dormant until the parent is switched on.
        root.SetActive(false);
        root.Transform.Position = new Vector3(0f, 0f, z);
        var wall = WallBuilder.BuildWall(root, power, 4f, value, divisor, lockHealth, new Vector3(5f, 4f, 0.6f), _lib.Finish);
        root.SetActive(true);
        return wall;
    }

    /// <summary>
    /// The sign is chosen after truncation: 0.5 gives "0" rather than "+0", and -0.9 gives "0"
    /// rather than "-0".
    /// </summary>
    [Theory]
    [InlineData(12f, "+12")]
    [InlineData(0f, "0")]
    [InlineData(-3f, "-3")]
    [InlineData(0.5f, "0")]
    [InlineData(-0.9f, "0")]
    public void The_value_text_truncates_toward_zero_and_shows_a_plus_above_zero(float value, string text)
        => Assert.Equal(text, WallUI.FormatValue(value));

    [Fact]
    public void A_press_rate_wall_grows_with_its_coins_turns_green_and_sends_its_value_over_the_divisor_when_passed()
    {
        var sent = ContentFixture.Capture(GameSignals.CallPressRateWallInteraction);
        var wall = Wall(power: false, value: -5f, divisor: 4f);
        var ui = wall.GetComponent<WallUI>()!;
        Host.Step();
        Assert.Equal("-5", ui.valueText!.Content);
        Assert.Equal(_lib.Finish.WallRed, ui.CurrentColor);
        // The glass shows the sign as well as the number, in a material of this wall's own.
        var pane = ui.wallPane!.Material!;
        Assert.Equal(_lib.Finish.WallRed.WithAlpha(ui.paneAlpha), pane.Color);
        // -5 + 3 + 3 = 1, which crosses zero and turns the colour; passing the wall then sends 1 /
        // 4 = 0.25.
        wall.wallCollider!.CoinReachedToTarget(ContentFixture.BareCoin(3f));
        wall.wallCollider.CoinReachedToTarget(ContentFixture.BareCoin(3f));
        Assert.Equal("+1", ui.valueText.Content);
        Assert.Equal(_lib.Finish.WallGreen, ui.CurrentColor);
        Assert.Equal(_lib.Finish.WallGreen.WithAlpha(ui.paneAlpha), pane.Color);
        var glow = ui.wallParticle!.GetComponentsInChildren<ParticleEmitter>();
        Assert.True(glow.Length >= 3, $"a 4 m wall glows from {glow.Length} emitter(s)");
        Assert.All(glow, e => Assert.Equal(_lib.Finish.WallGreen, e.StartColor));
        wall.wallCollider.PlayerInteraction(ContentFixture.Player());
        Host.Step();
        Assert.Equal(new[] { 0.25f }, sent);
        Assert.False(wall.wallCollider.wallCollider!.Enabled);
        Assert.False(ui.panel!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Text and colour use the value differently: the text drops the fraction, while the colour
    /// goes by the raw 0.5.
    /// </summary>
    [Fact]
    public void A_value_of_a_half_reads_zero_but_glows_green()
    {
        var ui = Wall(power: false, value: 0.5f).GetComponent<WallUI>()!;
        Host.Step();
        Assert.Equal("0", ui.valueText!.Content);
        Assert.Equal(_lib.Finish.WallGreen, ui.CurrentColor);
    }

    [Fact]
    public void A_lock_of_three_fills_down_turns_its_dial_and_opens_on_the_third_coin()
    {
        var wall = Wall(power: false, lockHealth: 3);
        var wallLock = wall.GetComponentInChildren<WallLock>()!;
        // Fetched up front, because the lock component is gone by the time the last turn and the
        // door are checked.
        var door = wallLock.lockDoor!;
        var dial = wallLock.lockDoorCircle!;
        Host.Step();
        var box = wall.wallCollider!.wallCollider!;
        Assert.False(box.Enabled);
        // A locked wall takes the coins at the lock: the ray finds the lock, not the wall.
        Assert.Same(wallLock, CoinTargetSearch.Find(new Vector3(0f, 2f, 0f), 20f));

        // The lock says how many coins it still needs, whatever their value.
        var count = wall.GetComponentInChildren<WallLockUI>()!.countText!;
        Assert.Equal("3", count.Content);
        // After n of the 3 coins the fill is (3 - n) / 3 and the dial stands at n * 120 degrees. A
        // coin counts as one hit although it is worth 5.
        var expected = new[] { (2f / 3f, 120f), (1f / 3f, 240f), (0f, 360f) };
        for (int i = 0; i < 3; i++)
        {
            wallLock.CoinReachedToTarget(ContentFixture.BareCoin(5f));
            Assert.Equal(expected[i].Item1, wallLock.fillImage!.FillAmount, 4);
            Assert.Equal((2 - i).ToString(), count.Content);
            Host.StepSeconds(0.2f);
            // The comparison below is by angle, so a dial folded back to 0 still matches the
            // expected 360.
            float turned = Mathx.Repeat(dial.LocalEulerAngles.Z, 360f);
            Assert.Equal(0f, Mathx.DeltaAngle(expected[i].Item2, turned), 0);
            if (i < 2) Assert.False(box.Enabled);
        }
        Assert.True(box.Enabled);
        // The variable still holds a reference; the engine's `==` answers null for a destroyed
        // object, so `Assert.Null` would not do here.
        Assert.True(wallLock == null);
        Host.StepSeconds(0.6f);
        Assert.Equal(-90f, Mathx.DeltaAngle(0f, door.LocalEulerAngles.X), 0);
        // Open, the wall itself is the target and can be passed.
        Assert.Same(wall.wallCollider, CoinTargetSearch.Find(new Vector3(0f, 2f, 0f), 20f));
    }

    [Fact]
    public void A_coin_that_lands_in_the_frame_the_lock_opened_is_not_charged_to_it()
    {
        var wall = Wall(power: false, lockHealth: 2);
        var wallLock = wall.GetComponentInChildren<WallLock>()!;
        var value = wall.GetComponent<WallValue>()!;
        var lockCoins = new List<Coin>();
        wall.GetComponent<WallEvents>()!.LockCoinInteractionEvent.AddListener(lockCoins.Add);
        Host.Step();

        // No step between the three calls keeps them in one frame. The third must leave health at
        // 0, not -1, and must not raise the lock event.
        wallLock.CoinReachedToTarget(ContentFixture.BareCoin(1f));
        wallLock.CoinReachedToTarget(ContentFixture.BareCoin(1f));
        Assert.True(wallLock.IsOpen);
        // Same frame: the lock is destroyed only at its end.
        wallLock.CoinReachedToTarget(ContentFixture.BareCoin(1f));

        Assert.Equal(0, value.Health);
        Assert.Equal(2, lockCoins.Count);
        Host.Step();
        Assert.True(wallLock == null);
    }

    [Fact]
    public void An_unlocked_wall_loses_its_lock_and_door_at_once()
    {
        var wall = Wall(power: false);
        Host.Step();
        Assert.Null(wall.GetComponentInChildren<WallLock>(true));
        Assert.Null(wall.Transform.Find("LockDoor"));
        Assert.True(wall.wallCollider!.wallCollider!.Enabled);
    }

    [Fact]
    public void Passing_one_wall_of_a_group_disables_both_and_later_coins_find_no_target_there()
    {
        var group = new SceneObject("Group");
        group.SetActive(false);
        var holder = group.AddComponent<WallHolder>();
        var left = Wall(power: false, value: 3f, parent: group.Transform);
        var right = Wall(power: true, parent: group.Transform);
        // Replaces the helper's placement: the two stand side by side, 2.4 apart, at the same
        // distance.
        left.Transform.Position = new Vector3(-1.2f, 0f, 10f);
        right.Transform.Position = new Vector3(1.2f, 0f, 10f);
        var rate = ContentFixture.Capture(GameSignals.CallPressRateWallInteraction);
        var power = ContentFixture.Capture(GameSignals.CallPressPowerWallInteraction);
        // The holder was added before the walls existed; it has both of them once the group is
        // active.
        group.SetActive(true);
        Host.Step();
        Assert.Equal(2, holder.walls.Length);
        // Walls in a group keep their own size; a lone wall takes the stand-alone size.
        Assert.Equal(new Vector3(4f, 4f, 0.6f), ((BoxCollider)left.wallCollider!.wallCollider!).Size);

        left.wallCollider.PlayerInteraction(ContentFixture.Player());
        Host.Step();
        Assert.False(left.wallCollider.wallCollider.Enabled);
        Assert.False(right.wallCollider!.wallCollider!.Enabled);
        // The passed wall alone sends its signal; its neighbour is shut without taking effect.
        Assert.Single(rate);
        Assert.Empty(power);
        // With both colliders off, a ray from in front of the right wall meets nothing within 20.
        Assert.Null(CoinTargetSearch.Find(new Vector3(1.2f, 2f, 0f), 20f));
    }

    [Fact]
    public void A_lone_wall_takes_the_stand_alone_collider_size()
    {
        var wall = Wall(power: false);
        Host.Step();
        Assert.Equal(new Vector3(5f, 4f, 0.6f), ((BoxCollider)wall.wallCollider!.wallCollider!).Size);
    }

    [Fact]
    public void Passing_a_press_power_wall_steps_the_press_up_and_every_power_wall_previews_the_level_after()
    {
        var levels = new[] { ContentFixture.PowerLevel(1, "CoinBronze"), ContentFixture.PowerLevel(1, "CoinSilver"), ContentFixture.PowerLevel(2, "CoinGold") };
        var upgradeObject = new SceneObject("Upgrade");
        upgradeObject.SetActive(false);
        var upgrade = upgradeObject.AddComponent<PressPowerUpgrade>();
        upgrade.upgradeSO = new PressPowerUpgradeSO { upgradeValues = levels };
        upgrade.levelSaveLoadKey = "Upgrade.PressPower";
        upgradeObject.SetActive(true);
        // The press starts at index 0, bronze, so the walls built next preview index 1, silver.
        Complete(GameSignals.CallLevelCreating.Invoke(null));
        var first = (PressPowerWall)Wall(power: true, z: 10f);
        var second = (PressPowerWall)Wall(power: true, z: 30f);
        Host.Step();
        Assert.Equal("<sprite name=\"CoinSilver\">", second.nextCoinSpriteRenderers[0].Content);
        Assert.True(first.one!.ActiveSelf);
        Assert.False(first.two!.ActiveSelf);

        first.wallCollider!.PlayerInteraction(ContentFixture.Player());
        Host.Step();
        Assert.Same(levels[1], GameData.PressPowerData);
        Assert.Equal("<sprite name=\"CoinGold\">", second.nextCoinSpriteRenderers[0].Content);
        // The gold level is made with 2 where silver has 1, so `two` replaces `one` in the
        // preview.
        Assert.True(second.two!.ActiveSelf);
        Assert.False(second.one!.ActiveSelf);
        Assert.False(first.particle!.ActiveSelf);
        Assert.False(first.wallUI!.ActiveSelf);
    }

    [Fact]
    public void A_coin_on_a_wall_shakes_its_model_and_pulses_the_text()
    {
        var wall = Wall(power: false, value: 1f);
        var model = wall.GetComponent<WallAnimation>()!.modelParent!;
        var panel = wall.GetComponent<WallUI>()!.panel!;
        Host.Step();
        wall.wallCollider!.CoinReachedToTarget(ContentFixture.BareCoin(1f));
        // Sampled early, while both scales are off their rest value; 0.55 s after the coin they
        // are back to 1 within three decimals.
        Host.StepSeconds(0.05f);
        Assert.NotEqual(Vector3.One, model.LocalScale);
        Assert.True(panel.LocalScale.X > 1f);
        Host.StepSeconds(0.5f);
        Assert.Equal(1f, model.LocalScale.X, 3);
        Assert.Equal(1f, panel.LocalScale.X, 3);
    }
}
