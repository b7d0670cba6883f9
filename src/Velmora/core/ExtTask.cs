using Mintline.Engine;

namespace Velmora;

/// <summary>
/// Task helpers on the engine's clocks. Every wait polls on the main thread and observes the
/// process-wide cancellation source, read afresh each time it checks or sleeps.
/// </summary>
public static class ExtTask
{
    private static readonly Task Instant = Task.CompletedTask;

    /// <summary>The process-wide cancellation source that every wait observes.</summary>
    public static CancellationTokenSource globalToken { get; private set; } = new();

    /// <summary>
    /// Drops a task without awaiting it: the caller goes on and never sees its outcome. A failure must not
    /// vanish with it, so each error of a task that fails (now or later) is written to the log as an error
    /// entry. A cancelled task is not a failure and stays silent.
    /// </summary>
    public static void Skip(this Task? task)
    {
        if (task is null || task.IsCompletedSuccessfully) return;
        if (task.IsCompleted)
        {
            ReportDropped(task);
            return;
        }
        task.ContinueWith(static t => ReportDropped(t), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void ReportDropped(Task task)
    {
        if (!task.IsFaulted) return;
        foreach (var e in task.Exception!.InnerExceptions) Log.Error("ExtTask:Skip:a dropped task failed", e);
    }

    /// <summary>
    /// A task that completes once <paramref name="task"/> has ended and never fails because it failed:
    /// each inner error is written to the log as an error entry, in order. A cancelled task is not an
    /// error of its listeners; it is noted with a warning and the captured task completes normally.
    /// </summary>
    public static Task CaptureErrors(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompletedSuccessfully) return task;
        if (task.IsCompleted)
        {
            Report(task);
            return Instant;
        }
        return CaptureAsync(task);
    }

    private static async Task CaptureAsync(Task task)
    {
        await task.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing | ConfigureAwaitOptions.ContinueOnCapturedContext);
        Report(task);
    }

    private static void Report(Task task)
    {
        if (task.IsFaulted)
        {
            foreach (var e in task.Exception!.InnerExceptions) Log.Exception(e);
        }
        else if (task.IsCanceled)
        {
            Log.Warning("ExtTask:CaptureErrors:cancelled");
        }
    }

    /// <summary>
    /// Polls <paramref name="predicate"/> on the main thread, first at once and then every
    /// <paramref name="sleep"/> milliseconds, until it holds; then runs <paramref name="call"/>.
    /// Ends cancelled (without running the call) when the global source is cancelled.
    /// </summary>
    public static async Task WaitUntil(Func<bool> predicate, int sleep = 100, Action? call = null)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        globalToken.Token.ThrowIfCancellationRequested();
        while (!predicate())
            await EngineTimers.Delay(Math.Max(sleep, 0), globalToken.Token);
        globalToken.Token.ThrowIfCancellationRequested();
        call?.Invoke();
    }

    /// <summary>Ends at the first poll at which at least <paramref name="delayFrames"/> frames have begun since the call.</summary>
    public static async Task WaitFrames(int delayFrames = 1, int sleep = 1, Action? call = null)
    {
        int endFrame = Time.FrameCount + delayFrames - 1;
        await WaitUntil(() => Time.FrameCount > endFrame, sleep);
        call?.Invoke();
    }

    /// <summary>
    /// Waits game seconds (standing still while the time scale is 0) or, with <paramref name="unscaled"/>,
    /// real seconds since start-up.
    /// </summary>
    public static async Task WaitSeconds(float delaySeconds = 0f, bool unscaled = false, Action? call = null)
    {
        if (unscaled)
        {
            float endTime = Time.RealtimeSinceStartup + delaySeconds;
            await WaitUntil(() => Time.RealtimeSinceStartup > endTime, 1);
        }
        else
        {
            float endTime = Time.TimeSinceStart + delaySeconds;
            await WaitUntil(() => Time.TimeSinceStart > endTime, 1);
        }
        call?.Invoke();
    }

    /// <summary>An already completed task (one shared instance).</summary>
    public static Task WaitInstant() => Instant;

    /// <summary>
    /// Cancels the current source (except in a headless batch run) and installs a new one: waits
    /// sleeping on the old token end cancelled, later waits use the new one.
    /// </summary>
    internal static void ResetGlobalToken()
    {
        var old = globalToken;
        if (!Application.IsBatchMode && !old.IsCancellationRequested) old.Cancel();
        globalToken = new CancellationTokenSource();
    }
}
