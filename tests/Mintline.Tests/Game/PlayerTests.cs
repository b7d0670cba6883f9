/*
 * Covers the player's movement from the smoothing formula up to the state machine. SmoothingTests
 * checks the arithmetic alone, with numbers worked out by hand. PlayerTests builds small levels
 * through RunFixtures on a running test host, sends signals, drags and interactions, and reads the
 * resulting positions, states and animator flags. Most expected distances come from the fixture's
 * settings, so they follow when those are tuned.
 */
using System.Numerics;
using Mintline.Engine;
using Mintline.Game;
using Velmora;

namespace Mintline.Tests.Game;

public class SmoothingTests
{
    [Fact]
    public void One_step_follows_the_critically_damped_spring()
    {
        // T 0.1 s, dt 0.02 s: omega 20, k 0.4, e = 1 / 1.49184.
        float v = 0f;
        // From rest and 1 short of the target, the remaining gap is (1 + 0.4) * e = 0.93844, which
        // puts x at 0.06156. The new velocity is 20 * 0.4 * e = 5.36249.
        float x = Smoothing.SmoothDamp(0f, 1f, ref v, 0.1f, 0.02f);
        Assert.Equal(0.0615616f, x, 5);
        Assert.Equal(5.36249f, v, 4);
    }

    /// <summary>
    /// In the second row the plain formula gives 1 + 7 / 6.8 = 2.03, past the target of 1, so the
    /// result is held at 1. In the third row omega is 20000 and k is 333.3, which leaves a velocity
    /// of about 0.7613.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.1f, 0f, 0f, 0f)]           // no time passes: nothing moves, the velocity is kept
    [InlineData(0f, 100f, 0.1f, 0.1f, 1f, 0f)]       // a step that would carry past the target stops on it, at rest
    [InlineData(0f, 0f, 0f, 1f / 60f, 1f, 0.7613f)]  // a zero smoothing time counts as 0.0001 s: all but there at once
    public void Edge_steps(float x, float velocity, float smoothTime, float dt, float expectedX, float expectedVelocity)
    {
        float v = velocity;
        Assert.Equal(expectedX, Smoothing.SmoothDamp(x, 1f, ref v, smoothTime, dt), 4);
        Assert.Equal(dt == 0f ? velocity : expectedVelocity, v, 3);
    }

    [Fact]
    public void Following_a_target_never_passes_it_from_either_side()
    {
        foreach (float target in new[] { 2f, -2f })
        {
            float x = 0f, v = 0f;
            // 200 steps are 3.3 seconds, some forty smoothing times, so the value has long settled
            // when it is compared with the target.
            for (int i = 0; i < 200; i++)
            {
                x = Smoothing.SmoothDamp(x, target, ref v, 0.08f, 1f / 60f);
                Assert.True(MathF.Abs(x) <= MathF.Abs(target) + 1e-5f, $"passed the target: {x}");
            }
            Assert.Equal(target, x, 3);
        }
    }
}

public class PlayerTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public PlayerTests()
    {
        // The field initialiser has already started the host when this runs, so the press power is
        // set in the host that the test will use.
        RunFixtures.UsePower(RunFixtures.PressOf(1));
    }

    public void Dispose() => _host.Dispose();

    private static SceneObject TouchSurface()
    {
        var screens = RunScreens.Build(RunFixtures.Settings);
        screens.Touch.SetActive(true);
        return screens.Touch;
    }

    /// <summary>
    /// The drag starts at the screen centre and is released at its end, so each call counts as a
    /// new gesture and only the pixel distance matters.
    /// </summary>
    private static void Drag(float pixels)
    {
        var from = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        UiEvents.PointerDown(from);
        UiEvents.PointerMove(from + new Vector2(pixels, 0f));
        UiEvents.PointerUp(from + new Vector2(pixels, 0f));
    }

    [Fact]
    public void Drags_on_the_touch_surface_steer_only_while_running_and_stop_at_the_road_edge()
    {
        TouchSurface();
        var level = RunFixtures.Level("", halfWidth: 2.5f);
        _host.Step(2);
        var player = level.GetComponentInChildren<Player>()!;
        var movement = player.GetComponent<PlayerMovement>()!;
        var start = player.Transform.Position;
        // These two products turn pixels into metres and the road's half width into the furthest x
        // allowed, the same way for each drag below.
        float perPixel = RunFixtures.Settings.PlayerMove.SwerveSpeed * RunFixtures.Settings.PlayerMove.SwerveSpeedFactor;
        float limit = 2.5f * RunFixtures.Settings.PlayerMove.RoadEdgeGapFactor;

        // Idle: neither drags nor time move the player.
        Drag(100f);
        _host.StepSeconds(0.5f);
        Assert.Equal(0f, movement.TargetXPosition);
        Assert.Equal(start, player.Transform.Position);

        // Play is sent twice on purpose. If entering the move state again added a second listener,
        // the next drag of 100 pixels would count as 200.
        GameSignals.CallPlay.Invoke(null).Skip();
        GameSignals.CallPlay.Invoke(null).Skip();
        Drag(100f);
        Assert.Equal(100f * perPixel, movement.TargetXPosition, 4); // one listener, not two

        Drag(5000f);
        Assert.Equal(limit, movement.TargetXPosition);
        Drag(-100f);
        Assert.Equal(limit - 100f * perPixel, movement.TargetXPosition, 4); // no dead zone at the edge
        Drag(-10000f);
        Assert.Equal(-limit, movement.TargetXPosition);

        // Sixty steps are one second: long enough to cross from the right edge to the left, and
        // the reason why the run forward is compared with MoveSpeed itself.
        for (int i = 0; i < 60; i++)
        {
            _host.Step();
            Assert.True(MathF.Abs(player.Transform.Position.X) <= limit + 1e-4f);
        }
        Assert.Equal(-limit, player.Transform.Position.X, 2);
        Assert.Equal(start.Z + RunFixtures.Settings.PlayerMove.MoveSpeed, player.Transform.Position.Z, 1);
        Assert.Equal(start.Y, player.Transform.Position.Y);

        // With time stopped, neither the drag nor the steps may shift the player. The scale is
        // static, so it is set back afterwards.
        Time.TimeScale = 0f;
        var frozen = player.Transform.Position;
        Drag(300f);
        _host.Step(10);
        Assert.Equal(frozen, player.Transform.Position);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void The_machine_goes_idle_move_plinko_move_finish_and_the_press_follows()
    {
        var level = RunFixtures.Level("");
        _host.Step(2);
        var player = level.GetComponentInChildren<Player>()!;
        var fsm = player.GetComponent<PlayerFSM>()!;
        var carrier = level.GetComponentInChildren<PlayerModelParent>()!;
        var animator = carrier.CurrentPressAnimation!.pressAnimator!;
        Assert.IsType<PlayerIdleState>(fsm.CurrentState);
        var figure = fsm.idleState!.modelParent!;
        _host.StepSeconds(0.25f);
        Assert.True(figure.LocalPosition.Y < -0.01f, "the idle model bobs");

        GameSignals.CallPlay.Invoke(null).Skip();
        Assert.IsType<PlayerMoveState>(fsm.CurrentState);
        // Leaving idle must put the figure back to zero, or the offset of the bob at that instant
        // would stay for the whole run.
        Assert.Equal(Vector3.Zero, figure.LocalPosition);
        Assert.True(animator.GetBool("RoadPressMove"));

        // A bare board is enough, since this test needs only the end point that tells where the
        // player goes on.
        var board = new SceneObject("Plinko").AddComponent<Plinko>();
        board.PlinkoEndPoint = new SceneObject("End").Transform;
        board.PlinkoEndPoint.Position = new Vector3(0f, 0f, 50f);
        player.PlinkoInteraction(board);
        Assert.IsType<PlayerPlinkoState>(fsm.CurrentState);
        Assert.False(animator.GetBool("RoadPressMove"));
        var standing = player.Transform.Position;
        _host.StepSeconds(1.2f);
        Assert.Equal(standing, player.Transform.Position);
        // The player stands still on the board while the press model alone moves back 5 m within
        // its parent.
        Assert.Equal(-5f, carrier.CurrentPressAnimation.modelParent!.LocalPosition.Z, 3);

        player.PlinkoCompletedAction(board);
        Assert.IsType<PlayerMoveState>(fsm.CurrentState);
        // Completing the board puts the player at the end point's z at once, and the press model
        // returns to its place.
        Assert.Equal(50f, player.Transform.Position.Z);
        Assert.Equal(Vector3.Zero, carrier.CurrentPressAnimation.modelParent!.LocalPosition);
        _host.StepSeconds(0.5f);
        Assert.True(player.Transform.Position.Z > 50f);

        player.PiggyBankInteraction();
        Assert.IsType<PlayerFinishState>(fsm.CurrentState);
        Assert.False(animator.GetBool("RoadPressMove"));
        Assert.False(animator.GetBool("WallPressMove"));
        GameSignals.CallPlay.Invoke(null).Skip();
        Assert.IsType<PlayerMoveState>(fsm.CurrentState); // no transition checks its source
    }

    [Fact]
    public void Overlapping_press_areas_keep_the_model_raised_until_the_last_is_left()
    {
        // Areas reach forward from their z, so these cover 0 to 6 and 4 to 12 and overlap between
        // 4 and 6.
        var level = RunFixtures.Level("""
            { "kind": "pressArea", "area": "Road", "z": 0, "length": 6 },
            { "kind": "pressArea", "area": "Wall", "z": 4, "length": 8 }
            """);
        _host.Step(3);
        var player = level.GetComponentInChildren<Player>()!;
        var height = player.GetComponent<PlayerHeight>()!;
        float Lift() => height.modelParent!.LocalPosition.Y;
        Assert.Equal(0.15f, Lift());
        // At 5 both areas count, at 9 only the wall's, and at 20 none, which lowers the model.
        // Going back to 2 shows that a left area raises it again. A plain on/off flag would drop
        // the model at 9, when the road area is left.
        foreach (var (z, areas, lift) in new[] { (5f, 2, 0.15f), (9f, 1, 0.15f), (20f, 0, 0f), (2f, 1, 0.15f) })
        {
            // The player is idle and does not run, so it stays where it is put while the steps
            // update the areas it touches.
            player.Transform.Position = new Vector3(0f, 0f, z);
            _host.Step(2);
            Assert.Equal(areas, height.AreaCount);
            Assert.Equal(lift, Lift());
        }
    }
}
