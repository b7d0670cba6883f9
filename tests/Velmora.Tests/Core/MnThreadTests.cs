/*
 * Checks the dispatcher that takes actions from any thread and runs them on the main thread.
 * Queued actions wait in a static queue until the dispatch loop, started with the host when its
 * assembly is among the startup assemblies, takes its turn in a frame. The tests therefore replace
 * the default host with one that boots this assembly, queue actions and step. One test uses the
 * other route, where work gets a thread of its own and bypasses the queue.
 */
using System.Collections.Concurrent;
using Mintline.Engine;

namespace Velmora.Tests.Core;

public sealed class MnThreadTests : IDisposable
{
    private TestHost _host = TestHost.Start();

    /// <summary>
    /// The queue is static and outlives a host, so actions left by other tests are dropped before
    /// and after each test here.
    /// </summary>
    public MnThreadTests() => MnThread.actionQueue.Clear();

    public void Dispose()
    {
        MnThread.actionQueue.Clear();
        _host.Dispose();
    }

    /// <summary>
    /// Returns only after the workers have ended, so the full batch is in the queue before the
    /// caller steps a frame. Each action records who queued it, its position, and the thread and
    /// frame in which it ran.
    /// </summary>
    private static void QueueFromThreads(int threads, int perThread, ConcurrentQueue<(int thread, int index, int ranOn, int frame)> ran)
    {
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                // A for loop has one variable for all its turns, so without this copy the actions
                // would report whatever value it holds when they run.
                int index = i;
                MnThread.ExecuteInThread(() => ran.Enqueue((t, index, Environment.CurrentManagedThreadId, Time.FrameCount)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
    }

    [Fact]
    public void Actions_queued_from_several_threads_before_and_after_the_loop_starts_run_on_the_main_thread_in_order()
    {
        var ran = new ConcurrentQueue<(int thread, int index, int ranOn, int frame)>();
        _host.Dispose();
        // Queued before the dispatch loop exists: they wait for its first turn.
        _host = TestHost.Start(startupAssemblies: new[] { typeof(MnThread).Assembly }, beforeBoot: () => QueueFromThreads(4, 50, ran));
        // Booting alone runs nothing; the queued actions wait for the first frame.
        Assert.Empty(ran);
        _host.Step();
        int mainThread = EngineLoop.Context!.MainThreadId;
        Assert.Equal(200, ran.Count);

        QueueFromThreads(3, 50, ran);
        _host.Step();

        var all = ran.ToArray();
        // 4 × 50 before the loop started plus 3 × 50 after it.
        Assert.Equal(350, all.Length);
        Assert.All(all, r => Assert.Equal(mainThread, r.ranOn));
        // Each batch is emptied within one frame. The thread numbers 0 to 2 occur in both batches,
        // which is why the grouping below uses the frame as well.
        Assert.Equal(new[] { 1, 2 }, all.Select(r => r.frame).Distinct());
        // Each thread's actions keep the order in which that thread queued them.
        foreach (var batch in all.GroupBy(r => (r.frame, r.thread)))
            Assert.Equal(Enumerable.Range(0, batch.Count()), batch.Select(r => r.index));
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_loop_goes_on()
    {
        _host.Dispose();
        _host = TestHost.Start(startupAssemblies: new[] { typeof(MnThread).Assembly });
        var seen = new List<string>();
        MnThread.ExecuteInThread(() => seen.Add("first"));
        MnThread.ExecuteInThread(() => throw new InvalidOperationException("action broke"));
        MnThread.ExecuteInThread(() => seen.Add("second"));
        _host.Step();
        MnThread.ExecuteInThread(() => seen.Add("next frame"));
        _host.Step();

        // "second" was queued behind the throwing action and still runs in that turn, and the loop
        // is alive in the next frame.
        Assert.Equal(new[] { "first", "second", "next frame" }, seen);
        // Other services start with the same assembly; only the dispatcher's entries matter here.
        var failed = Assert.Single(_host.Log.Errors, e => e.Message == "MnThread:action failed");
        Assert.Equal("action broke", failed.Exception!.Message);
    }

    [Fact]
    public void An_action_queued_by_an_action_runs_in_the_same_turn()
    {
        _host.Dispose();
        _host = TestHost.Start(startupAssemblies: new[] { typeof(MnThread).Assembly });
        int frame = -1;
        MnThread.ExecuteInThread(() => MnThread.ExecuteInThread(() => frame = Time.FrameCount));
        _host.Step();
        // The loop goes on until the queue is empty and does not stop at the actions present when
        // its turn began. An action that keeps queuing itself would thus hold up the frame.
        Assert.Equal(1, frame);
    }

    [Fact]
    public void Work_sent_off_the_main_thread_runs_on_a_thread_of_its_own()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        using var done = new ManualResetEventSlim();
        int ranOn = -1;
        MnThread.ExecuteInThread(() =>
        {
            // Stored before the event is set, so the waiting test reads the finished value.
            ranOn = Environment.CurrentManagedThreadId;
            done.Set();
        }, useMainThread: false, ThreadPriority.BelowNormal);
        // No frame is stepped, so the work cannot depend on the dispatch loop.
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(mainThread, ranOn);
        Assert.Empty(MnThread.actionQueue);
    }
}
