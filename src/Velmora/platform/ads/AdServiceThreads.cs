using System.Collections.Concurrent;
using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>
/// The threads of the desktop ad services, as a phone's ad libraries have them: their own work runs on the
/// engine's main thread (the phone's interface thread), their start-up on a worker thread, and their
/// callbacks reach the game on thread-pool threads, one channel at a time in the order raised.
/// <see cref="Pending"/> counts the work already handed to another thread or queued, so that a test can
/// step frames until it has all arrived.
/// </summary>
public static class AdServiceThreads
{
    /// <summary>
    /// One engine run's work in flight. Each piece of work counts in the run it was handed over in, so work of an
    /// earlier run that is still on its way (or is handed over while the engine resets) never counts in the next.
    /// </summary>
    private sealed class Generation
    {
        public int Pending;
    }

    private static Generation _current = new();

    /// <summary>Callbacks and queued work not yet run (timed work that is still waiting is not counted).</summary>
    public static int Pending => Volatile.Read(ref Volatile.Read(ref _current).Pending);

    // Work of an earlier engine run is dropped, not delivered into the next one.
    [EngineReset]
    private static void ResetStatics() => Volatile.Write(ref _current, new Generation());

    private static Generation Begin()
    {
        var generation = Volatile.Read(ref _current);
        Interlocked.Increment(ref generation.Pending);
        return generation;
    }

    private static bool IsCurrent(Generation generation) => ReferenceEquals(generation, Volatile.Read(ref _current));

    private static void Run(Action work, Generation generation, string what)
    {
        try
        {
            if (IsCurrent(generation)) work();
        }
        catch (Exception e)
        {
            Log.Error("AdServices:" + what + " failed", e);
        }
        finally
        {
            Interlocked.Decrement(ref generation.Pending);
        }
    }

    /// <summary>Queues work for the main thread (callable from any thread); it runs at the next frame.</summary>
    public static void OnMain(Action work)
    {
        var main = EngineLoop.Context;
        if (main is null) return;
        var generation = Begin();
        main.Post(static s =>
        {
            var (w, g) = ((Action, Generation))s!;
            Run(w, g, "main-thread work");
        }, (work, generation));
    }

    /// <summary>Runs work on the main thread once <paramref name="seconds"/> of real (unscaled) time have passed. Main thread only.</summary>
    public static void After(float seconds, Action work)
    {
        var main = EngineLoop.Context;
        if (main is null) return;
        var generation = Volatile.Read(ref _current);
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

    private static async Task WaitThenRun(float seconds, Action work, Generation generation)
    {
        try
        {
            await EngineTimers.Delay((int)MathF.Ceiling(MathF.Max(seconds, 0f) * 1000f));
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!IsCurrent(generation)) return;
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
        var generation = Begin();
        var thread = new Thread(() => Run(work, generation, name)) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>Delivers one service's callbacks on thread-pool threads, one at a time, in the order raised.</summary>
    public sealed class CallbackChannel
    {
        private readonly ConcurrentQueue<(Action callback, Generation generation)> _queue = new();
        private int _draining;

        public void Post(Action callback)
        {
            _queue.Enqueue((callback, Begin()));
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
