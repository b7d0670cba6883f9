/*
 * Pins the timing and failure rules of the task helpers: waits by frames, by predicate and by
 * seconds, dropped tasks, and captured errors. Time moves only when a test steps the host, so the
 * waits can be measured exactly. The waits share one static cancellation source, which a test may
 * cancel and which must be renewed afterwards.
 */
using Mintline.Engine;
using TestSupport;

namespace Velmora.Tests.Core;

public sealed class ExtTaskTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose()
    {
        // The source is static and outlives the test; left cancelled, it would end the waits of
        // later tests at once.
        ExtTask.ResetGlobalToken();
        _host.Dispose();
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void WaitFrames_ends_once_that_many_frames_have_begun(int frames, int expectedFramesLater)
    {
        MainThread.Enter();
        // Some frames pass first, so the result is measured from a running count and not from the
        // start of the host.
        _host.Step(5);
        int start = Time.FrameCount;
        int endedAt = -1;
        var wait = ExtTask.WaitFrames(frames, call: () => endedAt = Time.FrameCount);
        Assert.True(_host.StepUntil(() => wait.IsCompleted, 20));
        Assert.True(wait.IsCompletedSuccessfully);
        // Counted from the frame of the call: 3 frames end at start + 3, and 0 frames end in the
        // starting frame itself.
        Assert.Equal(start + expectedFramesLater, endedAt);
    }

    [Fact]
    public void A_dropped_task_that_fails_now_or_later_is_logged_as_an_error_and_a_cancelled_one_is_not()
    {
        var signal = new ActionSortedSingle<int>();
        // Throwing without returning a task makes the invocation fail at once, so Skip receives a
        // task that has already failed.
        signal.Register(true, _ => throw new InvalidOperationException("thrown before a task"));
        signal.Invoke(1).Skip();
        var later = new TaskCompletionSource();
        later.Task.Skip();
        Task.FromCanceled(new CancellationToken(true)).Skip();
        // Only the first task counts so far: the second is still pending and the third was
        // cancelled.
        Assert.Single(_host.Log.Errors);

        // No frame runs between this line and the assertions, so the late failure has to be logged
        // without help from the loop.
        later.SetException(new InvalidDataException("failed later"));

        Assert.Equal(new[] { "thrown before a task", "failed later" }, _host.Log.Errors.Select(e => e.Exception!.Message));
        Assert.All(_host.Log.Errors, e => Assert.Equal("ExtTask:Skip:a dropped task failed", e.Message));
        Assert.Empty(_host.Log.Warnings);
    }

    [Fact]
    public void WaitUntil_with_a_true_predicate_completes_at_once_and_runs_the_call()
    {
        bool called = false;
        var wait = ExtTask.WaitUntil(() => true, 100, () => called = true);
        Assert.True(wait.IsCompletedSuccessfully);
        Assert.True(called);
        // An already true predicate must not leave a timer behind.
        Assert.Equal(0, EngineTimers.Pending);
    }

    [Fact]
    public void WaitUntil_polls_at_its_sleep_interval()
    {
        int polls = 0;
        bool open = false;
        var wait = ExtTask.WaitUntil(() => { polls++; return open; }, sleep: 500);
        // 1.2 s covers the polls at 0.5 s and 1 s but stops short of the one at 1.5 s.
        _host.StepSeconds(1.2f);
        Assert.Equal(3, polls); // at once, then after 0.5 s and 1 s
        open = true;
        Assert.True(_host.StepUntil(() => wait.IsCompleted, 60));
        Assert.True(wait.IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData(false, 3.0f)] // game time stands still for the second of time scale 0
    [InlineData(true, 2.0f)]
    public void WaitSeconds_counts_game_or_real_time(bool unscaled, float expectedEnd)
    {
        float endedAt = -1f;
        var wait = ExtTask.WaitSeconds(2f, unscaled, () => endedAt = Time.RealtimeSinceStartup);
        _host.StepSeconds(1f);
        // Of the 2 s wait, 1 s has passed. The next real second adds nothing to game time, so the
        // scaled wait ends at 1 + 1 + 1 = 3 s and the unscaled one at 2 s.
        Time.TimeScale = 0f;
        _host.StepSeconds(1f);
        Time.TimeScale = 1f;
        Assert.True(_host.StepUntil(() => wait.IsCompleted, 300));
        // A wait can end only on a frame, hence the small margin above the expected time.
        Assert.InRange(endedAt, expectedEnd, expectedEnd + 0.1f);
    }

    [Fact]
    public void CaptureErrors_logs_every_error_in_order_and_completes()
    {
        // Awaiting such a task rethrows only its first exception, so the second would be lost if
        // the helper relied on that.
        var failed = Task.WhenAll(
            Task.FromException(new InvalidOperationException("first")),
            Task.FromException(new ArgumentException("second")));
        var captured = failed.CaptureErrors();
        Assert.True(captured.IsCompletedSuccessfully);
        Assert.Equal(new[] { "first", "second" }, _host.Log.Errors.Select(e => e.Exception!.Message));
    }

    [Fact]
    public void CaptureErrors_waits_for_a_running_task_and_resumes_on_the_main_thread()
    {
        var source = new TaskCompletionSource();
        int thread = -1;
        async Task Run()
        {
            await source.Task.CaptureErrors();
            thread = Environment.CurrentManagedThreadId;
        }
        var run = Run();
        // The failure is set on a foreign thread, and joining it ensures that this has happened
        // before any frame runs. The code after the await must still resume on the main thread.
        var other = new Thread(() => source.SetException(new InvalidOperationException("elsewhere")));
        other.Start();
        other.Join();
        Assert.True(_host.StepUntil(() => run.IsCompleted, 10));
        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal(EngineLoop.Context!.MainThreadId, thread);
        Assert.Equal("elsewhere", Assert.Single(_host.Log.Errors).Exception!.Message);
    }

    [Fact]
    public void Cancelling_the_global_source_ends_waits_cancelled_without_their_call()
    {
        bool called = false;
        var sleeping = ExtTask.WaitSeconds(5f, call: () => called = true);
        _host.Step();
        ExtTask.globalToken.Cancel();
        Assert.True(_host.StepUntil(() => sleeping.IsCompleted, 10));
        Assert.True(sleeping.IsCanceled);
        // Even a wait of zero frames looks at the token before it completes.
        Assert.True(ExtTask.WaitFrames(0).IsCanceled);
        Assert.False(called);

        // A headless run installs a new source without cancelling; later waits work again.
        ExtTask.ResetGlobalToken();
        Assert.True(ExtTask.WaitFrames(0).IsCompletedSuccessfully);
    }
}
