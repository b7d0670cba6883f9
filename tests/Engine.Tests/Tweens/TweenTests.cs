/*
 * Checks tweens, sequences and delayed calls by starting them on scene objects, stepping the
 * host's clock by hand and comparing the values at chosen moments. A tween advances only when the
 * host steps a frame, by default 1/60 s, so the expected numbers follow from frame counts and the
 * ease. Tests that look at a value midway mostly set a linear ease, because the default is
 * OutQuad; those that look only at the end leave it alone. The tween registry, its default ease
 * and the time scale are static, and each test starts its own host so as to begin from a reset
 * engine.
 */
using System.Numerics;
using Mintline.Engine;

namespace Engine.Tests;

public class TweenTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    private static Transform NewObject(string name = "o", Transform? parent = null)
        => (parent is null ? new SceneObject(name) : new SceneObject(name, parent)).Transform;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The tolerance here is an angle in degrees, not a distance as in the overload for positions.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual, float degrees = 0.1f)
        => Assert.True(Rotation.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual} ({Rotation.Angle(expected, actual)} degrees apart)");

    [Fact]
    public void A_move_reads_its_start_after_the_delay_reaches_the_end_on_time_and_completes_once()
    {
        var t = NewObject();
        int completed = 0;
        t.TweenMove(new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear).SetDelay(0.25f).OnComplete(() => completed++);
        _host.Step(6); // 0.1 s into the delay: someone else moves it
        t.Position = new Vector3(0, 2, 0);
        // The delay of 0.25 s is 15 frames, 6 of which have passed, so 9 remain; 15 more are half
        // of the tween's 30. Halfway from (0, 2, 0) to (10, 0, 0) is (5, 1, 0), which shows that
        // the start was read after the delay and not when the tween was made.
        _host.Step(9 + 15); // delay over, then half of the tween
        Near(new Vector3(5, 1, 0), t.Position);
        Assert.Equal(0, completed);
        _host.Step(15);
        Near(new Vector3(10, 0, 0), t.Position);
        Assert.Equal(1, completed);
        // Further frames must not run the callback again.
        _host.Step(10);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Axis_moves_touch_one_axis_and_local_moves_work_under_a_moved_parent()
    {
        var parent = NewObject("p");
        parent.Position = new Vector3(100, 0, 0);
        var child = NewObject("c", parent);
        child.LocalPosition = new Vector3(1, 2, 3);
        child.TweenLocalMoveY(-0.25f, 0.5f);
        var other = NewObject("w");
        other.Position = new Vector3(4, 5, 6);
        other.TweenMoveZ(0f, 0.5f);
        _host.StepSeconds(0.5f);
        // The parent's x of 100 must not leak into the local value, and the x and z axes keep what
        // they had.
        Near(new Vector3(1, -0.25f, 3), child.LocalPosition);
        Near(new Vector3(4, 5, 0), other.Position);
    }

    [Theory]
    [InlineData(1, 0.5f, 2f)]   // one hop: the top is at the middle
    [InlineData(2, 0.5f, 0f)]   // two hops: the middle is between them, on the path
    [InlineData(2, 0.25f, 2f)]
    public void A_jump_rises_by_its_power_at_the_top_of_each_hop_and_lands_exactly(int hops, float at, float rise)
    {
        var t = NewObject();
        t.Position = new Vector3(0, 1, 0);
        t.TweenJump(new Vector3(0, 1, 12), 2f, hops, 1f).SetEase(Ease.Linear);
        _host.StepSeconds(at);
        // In the third case each hop lasts half of the second, so at 0.25 s the first hop is at
        // its top: y = 1 + 2 and z = 12 * 0.25 = 3.
        Near(new Vector3(0, 1 + rise, 12 * at), t.Position, 0.02f);
        _host.StepSeconds(1f - at);
        Near(new Vector3(0, 1, 12), t.Position);
    }

    [Fact]
    public void Full_angle_mode_spins_a_whole_turn_where_the_shortest_path_stays_put()
    {
        var spinning = NewObject("spin");
        var shortest = NewObject("short");
        spinning.TweenLocalRotate(new Vector3(0, 0, 360), 1f, RotationMode.FullAngle).SetEase(Ease.Linear);
        shortest.TweenLocalRotate(new Vector3(0, 0, 360), 1f).SetEase(Ease.Linear);
        _host.StepSeconds(0.5f);
        // Start and end are the same orientation, so only a tween that interpolates the angle
        // itself can be at 180 degrees here. The shortest path between them has no length.
        Near(Rotation.Euler(0, 0, 180), spinning.LocalRotation);
        Near(Quaternion.Identity, shortest.LocalRotation);
        _host.StepSeconds(0.5f);
        Near(Quaternion.Identity, spinning.LocalRotation);
    }

    [Fact]
    public void Shortest_mode_takes_the_short_way_round()
    {
        var t = NewObject();
        t.TweenRotate(new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);
        _host.StepSeconds(0.5f);
        // A yaw of 270 degrees is reached sooner by turning -90, so the halfway point is -45 and
        // not 135.
        Near(Rotation.Euler(0, -45, 0), t.WorldRotation);
    }

    [Fact]
    public void Adding_a_world_rotation_turns_on_from_the_current_rotation_and_yoyo_brings_it_back()
    {
        var t = NewObject();
        t.LocalRotation = Rotation.Euler(30, 0, 0);
        var start = t.WorldRotation;
        t.TweenRotate(new Vector3(0, 0, 360), 1f, RotationMode.AddWorld).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        _host.StepSeconds(0.25f);
        // The added turn stands on the left of the product, so it is applied after the start
        // rotation and about the world's z axis, not the object's tilted one.
        Near(Rotation.Euler(0, 0, 90) * start, t.WorldRotation);
        // The total is now 1.75 s: one full round out and 0.75 of the way back, which leaves a
        // quarter of the turn, again 90 degrees.
        _host.StepSeconds(1.5f); // a quarter back on the way back
        Near(Rotation.Euler(0, 0, 90) * start, t.WorldRotation);
    }

    [Fact]
    public void A_quaternion_tween_ends_on_the_rotation_under_a_rotated_parent()
    {
        var parent = NewObject("p");
        parent.LocalRotation = Rotation.Euler(0, 90, 0);
        var t = NewObject("c", parent);
        t.LocalRotation = Rotation.Euler(10, 20, 30);
        t.TweenRotateQuaternion(Quaternion.Identity, 0.3f);
        _host.StepSeconds(0.3f);
        // The target is a world rotation, so the local one has to end as the inverse of the
        // parent's 90 degree yaw.
        Near(Quaternion.Identity, t.WorldRotation);
    }

    [Theory]
    [InlineData(2, LoopType.Yoyo, 1f)]      // out and back: ends where it started
    [InlineData(3, LoopType.Yoyo, 2f)]
    [InlineData(3, LoopType.Restart, 2f)]
    public void Finite_loops_end_on_the_right_value_after_all_rounds(int loops, LoopType type, float endScale)
    {
        var t = NewObject();
        int completed = 0;
        t.TweenScale(2f, 0.1f).SetLoops(loops, type).OnComplete(() => completed++);
        // Two rounds take 0.2 s, so stepping 0.18 s stops just short of the end and two more
        // frames go past it. This catches a callback that runs after each round.
        _host.StepSeconds(0.1f * loops - 0.02f);
        Assert.Equal(0, completed);
        _host.Step(2);
        Assert.Equal(1, completed);
        Near(new Vector3(endScale), t.LocalScale);
    }

    [Fact]
    public void Yoyo_goes_back_with_the_ease_mirrored_and_endless_loops_never_complete()
    {
        var t = NewObject();
        bool completed = false;
        t.TweenLocalMoveY(-0.25f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InQuad).OnComplete(() => completed = true);
        _host.StepSeconds(0.75f); // halfway back
        // The way back replays the curve in reverse, so halfway gives InQuad(0.5) = 0.25 of the
        // distance, or -0.0625. Easing the return afresh from its own start would give -0.1875.
        Assert.Equal(-0.25f * 0.25f, t.LocalPosition.Y, 3);
        _host.StepSeconds(60f);
        Assert.False(completed);
        Assert.True(Tweens.IsTweening(t));
    }

    [Fact]
    public void Scaled_tweens_stop_at_time_scale_zero_while_unscaled_ones_go_on()
    {
        var scaled = NewObject("s");
        var unscaled = NewObject("u");
        scaled.TweenLocalMoveX(1f, 0.5f).SetEase(Ease.Linear);
        unscaled.TweenLocalMoveX(1f, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        // Both tweens already exist when time stops, so the scale must be applied on each update
        // and not fixed at creation.
        Time.TimeScale = 0f;
        _host.StepSeconds(0.25f);
        Assert.Equal(0f, scaled.LocalPosition.X);
        Assert.Equal(0.5f, unscaled.LocalPosition.X, 2);
    }

    [Fact]
    public void Physics_tweens_advance_by_whole_physics_steps()
    {
        var t = NewObject();
        t.TweenLocalMoveZ(1f, 1f).SetEase(Ease.Linear).SetUpdate(TweenUpdate.Physics);
        // Frames of 1/120 s: a physics step (1/60 s) runs every other frame.
        _host.Step(1, 1f / 120f);
        float afterOne = t.LocalPosition.Z;
        _host.Step(1, 1f / 120f);
        // The first frame is shorter than a physics step, so nothing may move yet. The second
        // completes one step of 1/60 s, which moves a linear one-second tween by 1/60.
        Assert.Equal(0f, afterOne);
        Assert.Equal(1f / 60f, t.LocalPosition.Z, 4);
    }

    [Fact]
    public void Killing_by_target_stops_where_it_is_and_completing_jumps_to_the_end()
    {
        var a = NewObject("a");
        var b = NewObject("b");
        int aDone = 0, bDone = 0;
        a.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear).OnComplete(() => aDone++);
        b.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => bDone++);
        b.TweenScale(3f, 1f);
        _host.StepSeconds(0.5f);

        Assert.Equal(1, a.KillTweens());
        // The endless yoyo has no last round, so completing it takes it to its target of 1 and
        // runs its callback once. The count of 2 includes the scale tween on the same target.
        Assert.Equal(2, Tweens.Kill(b, complete: true));
        // Extra frames show that the killed tweens no longer write: a stays at the 0.5 it had
        // reached.
        _host.Step(10);

        Assert.Equal(0.5f, a.LocalPosition.X, 2);
        Assert.Equal(0, aDone);
        Assert.Equal(1f, b.LocalPosition.X, 4);
        Near(new Vector3(3f), b.LocalScale);
        Assert.Equal(1, bDone);
        Assert.False(Tweens.IsTweening(a) || Tweens.IsTweening(b));
    }

    [Fact]
    public void A_delayed_call_killed_by_id_with_completion_runs_now_and_only_once()
    {
        var calls = new List<string>();
        Tweens.DelayedCall(0.35f, () => calls.Add("first"), ignoreTimeScale: true).SetId("ButtonPressedPanel");
        _host.StepSeconds(0.1f);
        // Killing with completion runs the callback inside this call, 0.25 s before it was due.
        // The new call may then reuse the id without being caught by the old kill.
        Assert.Equal(1, Tweens.KillById("ButtonPressedPanel", complete: true));
        Tweens.DelayedCall(0.35f, () => calls.Add("second"), ignoreTimeScale: true).SetId("ButtonPressedPanel");
        Assert.Equal(new[] { "first" }, calls);
        // With time stopped, the second call can only arrive because it ignores the time scale.
        // The wait also outlasts the first call's original due time, so a repeat would show up in
        // the list.
        Time.TimeScale = 0f;
        _host.StepSeconds(0.4f);
        Assert.Equal(new[] { "first", "second" }, calls);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_is_dropped_and_never_completes()
    {
        var disc = NewObject("disc");
        bool completed = false;
        disc.TweenJump(new Vector3(0, 0, 5), 1f, 1, 0.5f).OnComplete(() => completed = true);
        var seq = Tweens.Sequence()
            .Append(disc.TweenMoveY(-1f, 0.1f))
            .OnComplete(() => completed = true);
        _host.Step(3);
        // Three frames are 0.05 s, so both the jump and the sequence's step are under way when
        // their target goes. Losing the target of its step must drop the sequence as well.
        EngineObject.Destroy(disc.SceneObject);
        _host.StepSeconds(1f);
        Assert.False(completed);
        Assert.False(seq.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);

        // Completing a tween whose target is gone drops it too.
        var other = NewObject("other");
        // The flag is shared by all the callbacks in this test, so any one of them running would
        // fail the asserts.
        var t = other.TweenScale(2f, 1f).OnComplete(() => completed = true);
        EngineObject.DestroyImmediate(other.SceneObject);
        t.Complete();
        Assert.False(completed);
    }

    [Fact]
    public void A_tween_on_an_already_destroyed_target_is_an_inert_handle()
    {
        var t = NewObject();
        EngineObject.DestroyImmediate(t.SceneObject);
        // The chained setters must accept the inert handle, since callers configure a tween
        // without checking whether its target still exists. The callback throws so that a run
        // cannot go unnoticed.
        var tween = t.TweenMove(Vector3.One, 1f).SetEase(Ease.InBack).OnComplete(() => throw new InvalidOperationException("must not run"));
        Assert.False(tween.IsActive);
        tween.Kill(true);
        _host.StepSeconds(2f);
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void A_stale_handle_does_not_touch_the_pooled_tween_that_replaced_it()
    {
        var a = NewObject("a");
        var old = a.TweenLocalMoveX(1f, 0.1f);
        _host.StepSeconds(0.2f); // finished and recycled
        var b = NewObject("b");
        var fresh = b.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear);
        // Both calls go through the finished handle. If they reached the recycled tween, it would
        // be stopped or held back for 5 s and b would not be at 0.5 later.
        old.Kill();
        old.SetDelay(5f);
        Assert.False(old.IsActive);
        Assert.True(fresh.IsActive);
        _host.StepSeconds(0.5f);
        Assert.Equal(0.5f, b.LocalPosition.X, 2);
    }

    [Fact]
    public void A_sequence_runs_appended_joined_and_inserted_steps_and_callbacks_on_one_timeline()
    {
        var t = NewObject();
        t.Position = new Vector3(0, 1, 0);
        var log = new List<string>();
        // The timeline is 0.3 s long: the drop and the joined turn run from 0 to 0.1, the inserted
        // scale from 0.05 to 0.1, and the move along x from 0.1 to 0.3. Inserted parts sit at
        // absolute times and do not push the appended ones back.
        Tweens.Sequence()
            .Append(t.TweenMoveY(0.25f, 0.1f).SetEase(Ease.Linear))
            .Join(t.TweenRotate(new Vector3(-90, 0, 0), 0.1f).SetEase(Ease.InOutSine))
            .AppendCallback(() => log.Add($"moved {t.Position.Y:0.00}"))
            .Append(t.TweenMoveX(2f, 0.2f).SetEase(Ease.Linear))
            .Insert(0.05f, t.TweenScale(2f, 0.05f))
            .InsertCallback(0.2f, () => log.Add($"at 0.2 x={t.Position.X:0.0}"))
            .OnComplete(() => log.Add("done"));

        _host.StepSeconds(0.05f);
        // Halfway through the drop from 1 to 0.25, y is 0.625.
        Assert.Equal(0.625f, t.Position.Y, 2);
        _host.StepSeconds(0.3f);
        // The first entry shows that a callback sees the finished value of the step before it. The
        // second is halfway through the move from 0 to 2.
        Assert.Equal(new[] { "moved 0.25", "at 0.2 x=1.0", "done" }, log);
        Near(new Vector3(2, 0.25f, 0), t.Position);
        Near(Rotation.Euler(-90, 0, 0), t.WorldRotation);
        Near(new Vector3(2f), t.LocalScale);
    }

    [Fact]
    public void A_looping_sequence_replays_its_steps_and_a_completed_one_ends_on_the_last_values()
    {
        var t = NewObject();
        int ticks = 0;
        var seq = Tweens.Sequence()
            .Append(t.TweenLocalMoveX(1f, 0.1f).SetEase(Ease.Linear))
            .Append(t.TweenLocalMoveX(0f, 0.1f).SetEase(Ease.Linear))
            .AppendCallback(() => ticks++)
            .SetLoops(-1);
        // A round lasts 0.2 s, so 0.65 s is three rounds plus 0.05 s, half of the first step of
        // the fourth round.
        _host.StepSeconds(0.65f); // three rounds and a quarter
        Assert.Equal(3, ticks);
        Assert.Equal(0.5f, t.LocalPosition.X, 1);
        // Completing an endless sequence ends on the value of its last step, 0, and not on the
        // step that happens to be playing.
        seq.Complete();
        Assert.Equal(0f, t.LocalPosition.X, 3);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_steps_backwards_on_the_way_back()
    {
        var t = NewObject();
        bool done = false;
        Tweens.Sequence()
            .Append(t.TweenLocalMoveX(1f, 0.1f).SetEase(Ease.Linear))
            .Append(t.TweenLocalMoveX(3f, 0.1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => done = true);
        // Every frame, out and back, sits on the curve of the two steps (frames of 35 ms do not land
        // on the step boundaries).
        static float Expected(float timeline) => timeline <= 0.1f ? 10f * timeline : 1f + 20f * (timeline - 0.1f);
        for (int i = 1; i <= 11; i++)
        {
            _host.Step(1, 0.035f);
            float elapsed = i * 0.035f;
            // The return trip folds time back over the 0.4 s total: frame 8 is at 0.28 s, so the
            // timeline stands at 0.12 and the expected x is 1 + 20 * 0.02 = 1.4.
            float timeline = elapsed <= 0.2f ? elapsed : 0.4f - elapsed;
            Assert.True(MathF.Abs(Expected(timeline) - t.LocalPosition.X) < 2e-3f, $"frame {i}: expected {Expected(timeline)}, got {t.LocalPosition.X}");
        }
        Assert.False(done);
        // Eleven frames reach 0.385 s; the twelfth reaches 0.42 s, passes the end at 0.4 and
        // completes the sequence back at 0.
        _host.Step(1, 0.035f);
        Assert.Equal(0f, t.LocalPosition.X, 3);
        Assert.True(done);
    }

    [Fact]
    public void Float_colour_and_field_of_view_tweens_write_through_their_setters()
    {
        float value = 2f;
        var material = new Material("m", Color.White);
        var camera = new SceneObject("cam").AddComponent<Camera>();
        Tweens.To(() => value, v => value = v, 4f, 0.5f).SetEase(Ease.Linear);
        material.TweenColor(Color.Black, 0.5f).SetEase(Ease.Linear);
        camera.TweenFieldOfView(40f, 0.5f).SetEase(Ease.Linear);
        _host.StepSeconds(0.25f);
        Assert.Equal(3f, value, 2);
        Assert.Equal(0.5f, material.Color.G, 2);
        // The test relies on a new camera starting at 60 degrees: halfway to 40 is then 50.
        Assert.Equal(50f, camera.FieldOfView, 1);
        // The material serves as the kill target although it is not a scene object, and completion
        // writes the final colour at once.
        Assert.Equal(1, Tweens.Kill(material, complete: true));
        Assert.Equal(Color.Black, material.Color);
    }

    [Fact]
    public void A_shake_wanders_and_comes_back_to_its_start_fading_out()
    {
        var t = NewObject();
        t.LocalScale = new Vector3(2f);
        t.LocalRotation = Rotation.Euler(0, 0, 10);
        t.TweenShakeScale(0.5f, 0.4f, 20, 90f, true);
        t.TweenShakeRotation(0.5f, Vector3.UnitZ * 8f, 20);
        float earlyMax = 0f, lateMax = 0f;
        // The 30 frames cover the shakes' 0.5 s exactly. The first 10 and last 8 are compared to
        // see the fade, and the final frame must land on the start values.
        for (int i = 0; i < 30; i++)
        {
            _host.Step();
            float dev = Vector3.Distance(t.LocalScale, new Vector3(2f));
            if (i < 10) earlyMax = MathF.Max(earlyMax, dev);
            else if (i >= 22) lateMax = MathF.Max(lateMax, dev);
            var e = t.LocalEulerAngles;
            // The strength lies on z only, so x must stay at zero. A tiny negative angle may read
            // as just under 360, which is why both ends are accepted.
            Assert.True(Mathx.Approximately(e.X, 0f) || e.X < 1e-3f || e.X > 360f - 1e-3f, $"rotation shake left the z axis: {e}");
        }
        Assert.True(earlyMax > 0.15f, $"early shake {earlyMax}");
        Assert.True(lateMax < earlyMax, $"late {lateMax} early {earlyMax}");
        Near(new Vector3(2f), t.LocalScale);
        Near(Rotation.Euler(0, 0, 10), t.LocalRotation);
    }

    [Fact]
    public void A_failing_completion_is_logged_and_other_tweens_go_on()
    {
        var a = NewObject("a");
        var b = NewObject("b");
        a.TweenLocalMoveX(1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        b.TweenLocalMoveX(1f, 0.5f);
        bool sequenceDone = false;
        Tweens.Sequence()
            .AppendCallback(() => throw new InvalidOperationException("boom in a sequence"))
            .Append(b.TweenScale(2f, 0.2f))
            .OnComplete(() => sequenceDone = true);
        _host.StepSeconds(0.5f);
        // One error comes from the tween's completion and one from the sequence's callback. Each
        // is logged and neither stops the remaining work, so the sequence still reaches its own
        // completion.
        Assert.Equal(2, _host.Log.Errors.Count());
        Assert.Equal(1f, b.LocalPosition.X, 3);
        Assert.True(sequenceDone);
    }

    [Fact]
    public void The_project_default_ease_applies_to_tweens_that_set_none()
    {
        Tweens.DefaultEase = Ease.InQuad;
        var t = NewObject();
        t.TweenLocalMoveX(1f, 1f);
        _host.StepSeconds(0.5f);
        // InQuad gives 0.25 at the middle, while the usual OutQuad would give 0.75.
        Assert.Equal(0.25f, t.LocalPosition.X, 2);
    }

    [Fact]
    public void A_reset_of_the_engine_drops_every_tween_and_the_next_one_registers_again()
    {
        var t = NewObject();
        bool completed = false;
        var old = t.TweenLocalMoveX(1f, 0.5f).OnComplete(() => completed = true);
        Tweens.DefaultEase = Ease.InQuad;
        // Starting a second host while the first is alive resets the static engine state. The old
        // tween must be gone, and the new one has to be picked up by the new host's steps.
        using (var next = TestHost.Start())
        {
            Assert.False(old.IsActive);
            Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
            var fresh = NewObject("fresh");
            fresh.TweenLocalMoveX(1f, 0.5f);
            next.StepSeconds(0.5f);
            Assert.Equal(1f, fresh.LocalPosition.X, 3);
            Assert.False(completed);
        }
    }

    /// <summary>
    /// Each entry gets its own new object and must fail inside the call, before any frame runs.
    /// Loop count -1 means endless, so -2 is the first invalid one, and an endless tween cannot
    /// join a sequence because the steps after it would have no start time. The null receiver in
    /// the last entry must give an argument error and not a NullReferenceException.
    /// </summary>
    public static TheoryData<Action<Transform>> BadCalls() => new()
    {
        t => t.TweenMove(new Vector3(float.NaN, 0, 0), 1f),
        t => t.TweenMove(Vector3.One, -1f),
        t => t.TweenMove(Vector3.One, float.PositiveInfinity),
        t => t.TweenLocalMoveX(float.NaN, 1f),
        t => t.TweenJump(Vector3.One, 1f, 0, 1f),
        t => t.TweenRotateQuaternion(default, 1f),
        t => t.TweenShakeScale(1f, 1f, vibrato: 0),
        t => t.TweenMove(Vector3.One, 1f).SetLoops(-2),
        t => t.TweenMove(Vector3.One, 1f).SetDelay(float.NaN),
        t => Tweens.Sequence().Append(t.TweenMove(Vector3.One, 1f).SetLoops(-1)),
        t => Tweens.To(null!, _ => { }, 1f, 1f),
        t => ((Transform)null!).TweenMove(Vector3.One, 1f),
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void Bad_arguments_throw_clear_argument_errors(Action<Transform> call)
    {
        var t = NewObject();
        // ThrowsAny also accepts derived types such as ArgumentNullException.
        Assert.ThrowsAny<ArgumentException>(() => call(t));
    }

    [Fact]
    public void A_sequence_cannot_change_once_it_has_started()
    {
        var t = NewObject();
        var seq = Tweens.Sequence().Append(t.TweenLocalMoveX(1f, 1f));
        // One frame is enough to start the sequence, and from then on its timeline is fixed.
        _host.Step();
        Assert.Throws<InvalidOperationException>(() => { seq.Append(t.TweenScale(2f, 1f)); });
    }
}
