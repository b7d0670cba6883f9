/*
 * Drives the engine by hand through a test host and checks what one frame does: queued
 * continuations, the clocks, fixed updates, timers and window pauses. Each test queues work or
 * sets state, calls Step to run a number of frames, then reads the static engine state or a probe
 * component. Nothing moves between steps, so the expected values are plain frame arithmetic. A
 * step with no length given counts as 1/60 second, which is why 60 steps make one second.
 */
using Mintline.Engine;

namespace Engine.Tests;

public class FrameLoopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each starts its own host and
    /// Dispose ends it. The expected frame numbers 1, 2, 3 below depend on the count starting
    /// afresh.
    /// </summary>
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    [Fact]
    public async Task Continuations_resume_once_per_frame_on_the_main_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var frames = new List<int>();
        var threads = new HashSet<int>();

        async Task Loop()
        {
            for (int i = 0; i < 3; i++)
            {
                // Yield posts the rest of the loop to the current synchronization context. The
                // continuation posted during frame 1 must wait for frame 2, otherwise all three
                // passes would record the same number.
                await Task.Yield();
                frames.Add(Time.FrameCount);
                threads.Add(Environment.CurrentManagedThreadId);
            }
            // Work finished on a worker thread comes back to the main thread.
            await Task.Run(() => Thread.SpinWait(10));
            frames.Add(Time.FrameCount);
            threads.Add(Environment.CurrentManagedThreadId);
        }

        var task = Loop();
        // Manual frames take microseconds; a busy machine may need many of them before the worker
        // thread has run, so the budget is large (it ends as soon as the task completes).
        Assert.True(_host.StepUntil(() => task.IsCompleted, 1_000_000));
        // The first pass runs up to its await before any frame, so its continuation lands in frame
        // 1 and the next two in frames 2 and 3.
        Assert.Equal(new[] { 1, 2, 3 }, frames.Take(3));
        Assert.True(frames[3] > 3);
        Assert.Equal(new[] { mainThread }, threads);
        // IsCompleted is also true for a faulted task; awaiting it rethrows whatever the loop
        // threw.
        await task;
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_in_order_at_the_next_frame()
    {
        var ran = new List<int>();
        var ctx = EngineLoop.Context!;
        var t1 = new Thread(() => ctx.Post(_ => ran.Add(1), null));
        t1.Start();
        // Joining before the second post fixes the order: 1 is in the queue before 2 is added.
        t1.Join();
        ctx.Post(_ => ran.Add(2), null);
        // Even the post made from the main thread must wait for a frame instead of running inside
        // Post.
        Assert.Empty(ran);
        _host.Step();
        Assert.Equal(new[] { 1, 2 }, ran);
    }

    [Fact]
    public void A_failing_continuation_is_logged_and_the_queue_goes_on()
    {
        var ctx = EngineLoop.Context!;
        var ran = new List<int>();
        ctx.Post(_ => throw new InvalidOperationException("bad"), null);
        ctx.Post(_ => ran.Add(1), null);
        _host.Step();
        Assert.Equal(new[] { 1 }, ran);
        Assert.Single(_host.Log.Errors);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_time_only()
    {
        _host.Step(60);
        float scaled = Time.TimeSinceStart, unscaled = Time.UnscaledTime;
        Time.TimeScale = 0f;
        _host.Step(60);
        // Exact equality, with no tolerance: a frozen clock must not drift at all over the 60
        // frames.
        Assert.Equal(scaled, Time.TimeSinceStart);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(unscaled + 1f, Time.UnscaledTime, 3);
        // 120 frames have run by now, so real time reads 2 s although game time stopped at 1 s.
        Assert.Equal(2f, Time.RealtimeSinceStartup, 3);
        Time.TimeScale = 1f;
        _host.Step(30);
        Assert.Equal(scaled + 0.5f, Time.TimeSinceStart, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
    }

    [Fact]
    public void Fixed_updates_follow_game_time_not_frames()
    {
        var counter = new SceneObject("f").AddComponent<FixedCounter>();
        _host.Step(10, 1f / 30f);
        // Ten frames of 1/30 s make 1/3 s of game time, and 20 steps in that time means one per
        // 1/60 s, or two per frame.
        Assert.Equal(20, counter.Steps);
        Time.TimeScale = 0f;
        _host.Step(10, 1f / 30f);
        Assert.Equal(20, counter.Steps);
    }

    [Fact]
    public void Timers_never_complete_in_the_frame_that_asked_and_follow_the_clock()
    {
        var zero = EngineTimers.Delay(0);
        var second = EngineTimers.Delay(1000);
        Assert.False(zero.IsCompleted);
        _host.Step();
        Assert.True(zero.IsCompletedSuccessfully);
        // This makes 59 frames, about 983 ms, and the next two make 61, about 1017 ms. Frame 60
        // sits right on the 1000 ms mark, where rounding could fall either way, so it is not
        // checked.
        _host.Step(58);
        Assert.False(second.IsCompleted);
        _host.Step(2);
        Assert.True(second.IsCompletedSuccessfully);

        using var cts = new CancellationTokenSource();
        var cancelled = EngineTimers.Delay(10_000, cts.Token);
        cts.Cancel();
        _host.Step();
        Assert.True(cancelled.IsCanceled);
    }

    private sealed class PauseProbe : Behaviour
    {
        public readonly List<string> Calls = new();
        public int Updates, Steps;
        protected override void Update() => Updates++;
        protected override void FixedUpdate() => Steps++;
        protected override void OnApplicationPause(bool paused) => Calls.Add(paused ? "pause" : "resume");
        protected override void OnApplicationFocus(bool focused) => Calls.Add(focused ? "focus" : "blur");
    }

    [Theory]
    [InlineData(true, true, "pause")]   // minimised
    [InlineData(false, false, "blur,pause")]   // another window took the focus
    [InlineData(false, true, "blur,pause")]
    public void A_minimised_or_unfocused_window_stops_game_time_and_resumes_without_a_jump(bool focused, bool minimised, string calls)
    {
        var probe = new SceneObject("p").AddComponent<PauseProbe>();
        _host.Step(2);
        float before = Time.TimeSinceStart;
        int updates = probe.Updates, steps = probe.Steps;

        // ReportWindow takes minimised first, the reverse of this test's parameters. Both are
        // bool, so a swap would still compile.
        EngineLoop.ReportWindow(minimised, focused);
        _host.Step(30);
        // After 30 paused frames each callback is listed once: it reports a change of state, not
        // every frame spent in it.
        Assert.Equal(calls, string.Join(",", probe.Calls));
        Assert.Equal(before, Time.TimeSinceStart);
        Assert.Equal((updates, steps), (probe.Updates, probe.Steps));

        // A task finished elsewhere still lands while paused.
        bool landed = false;
        EngineLoop.Context!.Post(_ => landed = true, null);
        _host.Step();
        Assert.True(landed);

        probe.Calls.Clear();
        EngineLoop.ReportWindow(minimised: false, focused: true);
        _host.Step();
        Assert.EndsWith("resume", string.Join(",", probe.Calls));
        // The first frame back adds about 1/60 s, or 0.0167. Counting the 31 paused frames as well
        // would add more than half a second.
        Assert.InRange(Time.TimeSinceStart - before, 0.01f, 0.02f);
        Assert.Equal(updates + 1, probe.Updates);
    }

    [Fact]
    public void Losing_the_focus_lets_go_of_a_held_press()
    {
        var probe = new SceneObject("p").AddComponent<PauseProbe>();
        Input.Simulated.PointerDown(new System.Numerics.Vector2(10, 10));
        _host.Step();
        Assert.True(Input.GetMouseButton(0));
        EngineLoop.ReportWindow(minimised: false, focused: false);
        // The UI press must be gone as soon as the window is reported, while the mouse button is
        // only read after the next frame.
        Assert.False(UiEvents.IsPressed);
        _host.Step();
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal("blur,pause", string.Join(",", probe.Calls));
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }
}
