using System.Collections.Concurrent;
using Mintline.Engine;

namespace Mintline.Platform;

/// <summary>
/// The threads of the desktop ad services, as a phone's ad libraries have them: their own work runs on the
/// engine's main thread (the phone's interface thread), their start-up on a worker thread, and their
/// callbacks reach the game on thread-pool threads, one channel at a time in the order raised.
/// <see cref="Pending"/> counts the work already handed to another thread or queued, so that a test can
/// step frames until it has all arrived.
/// </summary>
public static class AdServiceThreads
{
    private static int _pending;
    private static int _generation;

    /// <summary>Callbacks and queued work not yet run (timed work that is still waiting is not counted).</summary>
    public static int Pending => Volatile.Read(ref _pending);

    // Work of an earlier engine run is dropped, not delivered into the next one.
    [EngineReset]
    private static void ResetStatics()
    {
        Interlocked.Increment(ref _generation);
        Volatile.Write(ref _pending, 0);
    }

    private static void Done(int generation)
    {
        if (generation == Volatile.Read(ref _generation)) Interlocked.Decrement(ref _pending);
    }

    private static void Run(Action work, int generation, string what)
    {
        try
        {
            if (generation == Volatile.Read(ref _generation)) work();
        }
        catch (Exception e)
        {
            Log.Error("AdServices:" + what + " failed", e);
        }
        finally
        {
            Done(generation);
        }
    }

    /// <summary>Queues work for the main thread (callable from any thread); it runs at the next frame.</summary>
    public static void OnMain(Action work)
    {
        var main = EngineLoop.Context;
        if (main is null) return;
        int generation = Volatile.Read(ref _generation);
        Interlocked.Increment(ref _pending);
        main.Post(static s =>
        {
            var (w, g) = ((Action, int))s!;
            Run(w, g, "main-thread work");
        }, (work, generation));
    }

    /// <summary>Runs work on the main thread once <paramref name="seconds"/> of real (unscaled) time have passed. Main thread only.</summary>
    public static void After(float seconds, Action work)
    {
        var main = EngineLoop.Context;
        if (main is null) return;
        int generation = Volatile.Read(ref _generation);
        // Awaits resume through the context current when they begin: make it the engine's whoever calls.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(main);
        try
        {
            _ = WaitThenRun(seconds, work, generation);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private static async Task WaitThenRun(float seconds, Action work, int generation)
    {
        try
        {
            await EngineTimers.Delay((int)MathF.Ceiling(MathF.Max(seconds, 0f) * 1000f));
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (generation != Volatile.Read(ref _generation)) return;
        try
        {
            work();
        }
        catch (Exception e)
        {
            Log.Error("AdServices:timed work failed", e);
        }
    }

    /// <summary>Runs work on a worker thread of its own (a service's start-up).</summary>
    public static void OnWorker(string name, Action work)
    {
        int generation = Volatile.Read(ref _generation);
        Interlocked.Increment(ref _pending);
        var thread = new Thread(() => Run(work, generation, name)) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Delivers one service's callbacks on thread-pool threads, one at a time, in the order raised.</summary>
    public sealed class CallbackChannel
    {
        private readonly ConcurrentQueue<(Action callback, int generation)> _queue = new();
        private int _draining;

        public void Post(Action callback)
        {
            int generation = Volatile.Read(ref _generation);
            Interlocked.Increment(ref _pending);
            _queue.Enqueue((callback, generation));
            if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0)
                ThreadPool.UnsafeQueueUserWorkItem(static c => c.Drain(), this, preferLocal: false);
        }

        private void Drain()
        {
            while (true)
            {
                while (_queue.TryDequeue(out var item)) Run(item.callback, item.generation, "callback");
                Volatile.Write(ref _draining, 0);
                // A callback posted between the last dequeue and the release is drained here, not stranded.
                if (_queue.IsEmpty || Interlocked.CompareExchange(ref _draining, 1, 0) != 0) return;
            }
        }
    }
}
