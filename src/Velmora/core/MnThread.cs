using System.Collections.Concurrent;
using Mintline.Engine;

namespace Velmora;

/// <summary>
/// The main-thread dispatcher: actions queued from any thread run on the main thread once per frame,
/// in the order queued. Work that must not block the main thread can be sent to a thread of its own.
/// </summary>
public static class MnThread
{
    public static readonly ConcurrentQueue<Action?> actionQueue = new();

    private static bool _running;
    private static int _generation;

    // A new engine run (a test) starts its own loop; the old one died with its frame loop.
    [EngineReset]
    private static void ResetStatics()
    {
        _generation++;
        _running = false;
    }

    [EngineStartup(StartupMoment.SubsystemRegistration)]
    private static void Register()
        => VelmoApp.InitAfterSceneLoad.Register(true, InitAfterSceneLoad, ViewCore.ConstClient, -10);

    private static Task InitAfterSceneLoad(object value)
    {
        AsyncUpdate().Skip();
        // Completes at once so the later groups of the phase are not held up.
        return ExtTask.WaitInstant();
    }

    internal static bool IsRunning => _running;

    private static async Task AsyncUpdate()
    {
        if (_running) return;
        _running = true;
        int generation = _generation;
        try
        {
            while (Application.IsPlaying)
            {
                await Task.Yield();
                if (generation != _generation) return;
                Drain();
            }
        }
        finally
        {
            if (generation == _generation) _running = false;
        }
    }

    private static void Drain()
    {
        while (actionQueue.TryDequeue(out var action))
        {
            if (action is null) continue;
            try
            {
                action();
            }
            catch (Exception e)
            {
                // A failing action must not stop the loop: later actions still run.
                Log.Error("MnThread:action failed", e);
            }
        }
    }

    /// <summary>
    /// Queues <paramref name="call"/> for the main thread (callable from any thread), or with
    /// <paramref name="useMainThread"/> false runs it on a new thread of the given priority.
    /// </summary>
    public static void ExecuteInThread(Action call, bool useMainThread = true, ThreadPriority priority = ThreadPriority.Normal)
    {
        if (useMainThread)
        {
            actionQueue.Enqueue(call);
            return;
        }
        RunOnNewThread(call, priority);
    }

    // Apart, so that queuing for the main thread allocates no closure for the thread's lambda.
    private static void RunOnNewThread(Action call, ThreadPriority priority)
    {
        var thread = new Thread(() =>
        {
            try
            {
                call();
            }
            catch (Exception e)
            {
                // An escaping exception would end the process.
                Log.Error("MnThread:thread action failed", e);
            }
        })
        {
            IsBackground = true,
            Name = "MnThread worker",
        };
        try { thread.Priority = priority; }
        catch (Exception e) when (e is ArgumentException or ThreadStateException or PlatformNotSupportedException) { }
        thread.Start();
    }
}
