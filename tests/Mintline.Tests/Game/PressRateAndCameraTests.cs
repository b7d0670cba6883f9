/*
 * Drives the press rate, the press carrier and the camera through game signals and checks what
 * they leave in static game state and in scene components. The test classes start a TestHost per
 * test and dispose it afterwards, as xUnit makes a new class instance for each test case. Most
 * press-rate tests need only a bare manager and a bare press and read the result from
 * PlayerAbilities. The others build a RunFixtures level: a press power is put in force first, then
 * the level is built, then the host is stepped before components are read.
 */
using System.Numerics;
using Mintline.Engine;
using Mintline.Game;
using Velmora;
using Velmora.Core;

namespace Mintline.Tests.Game;

public class PressRateTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();
    private readonly List<float> _published = new();
    /// <summary>
    /// Kept in a field because Dispose must hand back the same delegate to unregister it; a second
    /// identical lambda would be another instance.
    /// </summary>
    private readonly TaskDelegate<object?> _probe;

    public PressRateTests()
    {
        // Reads the stored speed when the signal arrives and ignores the signal's argument, so the
        // list also shows that the value was written before it was published.
        _probe = _ => { _published.Add(PlayerAbilities.PressRateAnimationSpeed); return Task.CompletedTask; };
        GameSignals.CallPressRateAnimationSpeedUpdated.Register(true, _probe, "Client", 10);
    }

    public void Dispose()
    {
        GameSignals.CallPressRateAnimationSpeedUpdated.Register(false, _probe, "Client", 10);
        _host.Dispose();
    }

    private static PressRateManager Manager(float first, float max, float moveSpeed = 10f)
    {
        var o = new SceneObject("PressRate");
        // Inactive while the component is added and filled, so that activation finds both data
        // objects in place.
        o.SetActive(false);
        var m = o.AddComponent<PressRateManager>();
        m.playerMoveDataSO = new PlayerMoveDataSO { MoveSpeed = moveSpeed };
        // The range under test runs from first to max. The table's second entry does not set the
        // ceiling: Manager(1, 3) has a table of 1 and 1.5 but a maximum of 3.
        m.pressRateUpgradeSO = new PressRateUpgradeSO { upgradeValues = new[] { first, first + 0.5f }, MaxPressRateValue = max };
        o.SetActive(true);
        return m;
    }

    private static Press PressWithRadius(float radius)
    {
        var p = new SceneObject("Press").AddComponent<Press>();
        p.Radius = radius;
        return p;
    }

    /// <summary>
    /// Speed is 1 + (rate - 1) / (3 - 1) × (10 × 0.5 - 1), so rate 2 sits halfway between 1 and 5
    /// and gives 3. Rates 0.5 and 9 lie outside the range and end at 1 and 5. The list must hold
    /// exactly one value, so creating a press publishes once.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 3f)]
    [InlineData(3f, 5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(9f, 5f)]
    public void The_rate_maps_linearly_onto_one_to_move_speed_times_radius(float rate, float speed)
    {
        Manager(1f, 3f);
        PlayerAbilities.PressRate = rate;
        GameSignals.CallPressCreated.Invoke(PressWithRadius(0.5f)).Skip();
        Assert.Equal(speed, PlayerAbilities.PressRateAnimationSpeed, 4);
        Assert.Equal(new[] { speed }, _published.Select(s => MathF.Round(s, 4)));
    }

    /// <summary>
    /// Both walls overshoot the range: 2.9 + 5 stops at 3, and 3 - 5 stops at 1.
    /// </summary>
    [Fact]
    public void Walls_move_the_rate_within_its_range_and_each_change_is_published_once()
    {
        Manager(1f, 3f);
        PlayerAbilities.PressRate = 2.9f;
        GameSignals.CallPressCreated.Invoke(PressWithRadius(0.5f)).Skip();
        GameSignals.CallPressRateWallInteraction.Invoke(5f).Skip();
        Assert.Equal(3f, PlayerAbilities.PressRate);
        Assert.Equal(5f, PlayerAbilities.PressRateAnimationSpeed, 4);
        GameSignals.CallPressRateWallInteraction.Invoke(-5f).Skip();
        Assert.Equal(1f, PlayerAbilities.PressRate);
        Assert.Equal(1f, PlayerAbilities.PressRateAnimationSpeed);
        GameSignals.CallPressRateUpgraded.Invoke(null).Skip();
        // The press creation, the two walls and the upgrade make four, the upgrade counting
        // although the rate has not changed.
        Assert.Equal(4, _published.Count);
    }

    /// <summary>
    /// Without a press there is no radius to give a top speed, and with first and max both 2 the
    /// range has zero width, so a plain linear mapping would divide by zero. Both cases must give
    /// 1, the second even though 10 × 0.5 would allow 5.
    /// </summary>
    [Fact]
    public void Before_any_press_and_with_a_flat_table_every_rate_plays_at_normal_speed()
    {
        Manager(2f, 2f);
        PlayerAbilities.PressRate = 2f;
        GameSignals.CallPressRateWallInteraction.Invoke(1f).Skip();
        Assert.Equal(1f, PlayerAbilities.PressRateAnimationSpeed);
        GameSignals.CallPressCreated.Invoke(PressWithRadius(0.5f)).Skip();
        Assert.Equal(1f, PlayerAbilities.PressRateAnimationSpeed);
    }

    /// <summary>
    /// The rate is at its maximum of 3, so the animators get the top speed, 8 × 0.5 = 4. The
    /// manager is made before the level so that it hears the carrier announce its press.
    /// </summary>
    [Fact]
    public void A_new_press_reaches_its_stamping_speed_through_the_carrier()
    {
        Manager(1f, 3f, moveSpeed: 8f);
        PlayerAbilities.PressRate = 3f;
        RunFixtures.UsePower(RunFixtures.PressOf(1, radius: 0.5f));
        var level = RunFixtures.Level("");
        _host.Step(2);
        var animation = level.GetComponentInChildren<PlayerModelParent>()!.CurrentPressAnimation!;
        Assert.Equal(4f, animation.pressAnimator!.GetFloat("Speed"), 4);
        Assert.Equal(4f, animation.handAnimator!.GetFloat("Speed"), 4);
    }
}

public class PressCarrierTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The two rebuild signals differ in the state of the new press: RoadPressMove is on after the
    /// wall and off after the purchase.
    /// </summary>
    [Fact]
    public void A_wall_that_selects_another_press_rebuilds_it_stamping_and_a_purchase_rebuilds_it_at_rest()
    {
        var single = RunFixtures.UsePower(RunFixtures.PressOf(1));
        var doublePress = new PressDataSO { Id = "double", PressPrefab = RunFixtures.PressOf(2, 0.35f, 1f), PressCount = 2 };
        var level = RunFixtures.Level("");
        _host.Step(2);
        var carrier = level.GetComponentInChildren<PlayerModelParent>()!;
        var first = carrier.CurrentPress!;
        var announced = new List<Press?>();
        TaskDelegate<Press?> probe = p => { announced.Add(p); return Task.CompletedTask; };
        // Registered after the first press was built, so the list holds later creations only.
        GameSignals.CallPressCreated.Register(true, probe, "Client", 5);
        try
        {
            // Same template: the press stays.
            GameSignals.CallPressPowerWallInteraction.Invoke(null).Skip();
            Assert.Same(first, carrier.CurrentPress);
            Assert.Empty(announced);

            // The power must change before the signal is sent, because the carrier rebuilds only
            // when the template in force differs from that of its press.
            GameData.PressPowerData = new PressPowerData { PressDataSO = doublePress, CoinDataSO = single.CoinDataSO };
            GameSignals.CallPressPowerWallInteraction.Invoke(null).Skip();
            var second = carrier.CurrentPress!;
            Assert.NotSame(first, second);
            Assert.Same(carrier.Transform, second.Transform.Parent);
            Assert.Equal(2, second.GetComponentsInChildren<PressCylinder>().Length);
            Assert.Equal(new[] { second }, announced);
            Assert.True(second.GetComponent<PressAnimation>()!.pressAnimator!.GetBool("RoadPressMove"));
            _host.Step();
            // The variable still holds a reference, so it is the engine's own == that reports a
            // destroyed object as null; Assert.Null would look at the bare reference. The step
            // before gives the destruction a frame to happen.
            Assert.True(first == null);

            GameData.PressPowerData = single;
            GameSignals.CallPressPowerUpgraded.Invoke(null).Skip();
            Assert.False(carrier.CurrentPress!.GetComponent<PressAnimation>()!.pressAnimator!.GetBool("RoadPressMove"));
        }
        finally
        {
            GameSignals.CallPressCreated.Register(false, probe, "Client", 5);
        }
    }
}

public class CameraTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// After 0.5 seconds the view is still between its start and 40, so the second signal arrives
    /// in mid-move. The end pose must still be a field of view of 40 and a tilt of 17.5.
    /// </summary>
    [Fact]
    public void The_finish_narrows_and_tilts_the_player_camera_and_a_second_signal_ends_the_same()
    {
        RunFixtures.UsePower(RunFixtures.PressOf(1));
        var level = RunFixtures.Level("");
        _host.Step(2);
        var cam = level.GetComponentInChildren<PlayerCamera>()!;
        var vcam = cam.GetComponent<VirtualCamera>()!;
        GameSignals.CallOnFinishPressArea.Invoke(null).Skip();
        _host.StepSeconds(0.5f);
        Assert.InRange(vcam.FieldOfView, 40.5f, RunFixtures.Settings.Camera.FieldOfView - 0.5f);
        GameSignals.CallOnFinishPressArea.Invoke(null).Skip();
        _host.StepSeconds(1.1f);
        Assert.Equal(40f, vcam.FieldOfView, 3);
        var euler = Rotation.ToEuler(cam.Transform.LocalRotation);
        Assert.Equal(17.5f, euler.X, 2);
        // The remainder lets a turn of 360 or -360 count as 0.
        Assert.Equal(0f, MathF.Abs(euler.Y) % 360f, 2);
    }

    /// <summary>
    /// The limit is the road's half-width of 3 times the gap factor, and a player at x 2.5 pulls
    /// the target no further than that.
    /// </summary>
    [Fact]
    public void The_camera_target_trails_the_player_within_its_own_narrower_band()
    {
        RunFixtures.UsePower(RunFixtures.PressOf(1));
        var level = RunFixtures.Level("", halfWidth: 3f);
        _host.Step(2);
        var player = level.GetComponentInChildren<Player>()!;
        var target = level.GetComponentInChildren<CameraTarget>()!;
        float limit = 3f * RunFixtures.Settings.Camera.TargetRoadEdgeGapFactor;
        Assert.Equal(limit, target.PosXLimit);
        player.Transform.Position = new Vector3(2.5f, 0.3f, 20f);
        _host.StepSeconds(3f);
        Assert.Equal(new Vector3(limit, 0.3f, 20f), target.Transform.Position, new Vector3Tolerance(1e-3f));

        // With game time stopped x stays where it was, while y and z still take over the player's
        // position.
        Time.TimeScale = 0f;
        player.Transform.Position = new Vector3(-2.5f, 0f, 30f);
        _host.Step(5);
        Assert.Equal(new Vector3(limit, 0f, 30f), target.Transform.Position, new Vector3Tolerance(1e-3f));
        Time.TimeScale = 1f;
    }

    private sealed class Vector3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within eps count as equal but could hash differently, so a constant hash keeps
        /// the comparer consistent.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
