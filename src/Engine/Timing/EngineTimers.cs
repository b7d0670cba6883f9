namespace Mintline.Engine;

/// <summary>Timers measured on the engine's real-time clock (the manual clock in tests), checked once per frame.</summary>
public static class EngineTimers
{
    private sealed class Timer
    {
        public required TaskCompletionSource Source;
        public required double Due;
        public required int Frame;
        public CancellationTokenRegistration Registration;
    }

    private static readonly PriorityQueue<Timer, double> Queue = new();
    private static readonly List<Timer> NotYet = new();
    private static readonly object Gate = new();

    public static int Pending
    {
        get { lock (Gate) return Queue.Count; }
    }

    /// <summary>
    /// A task that completes on the main thread at the first frame after this one whose real time is at
    /// least <paramref name="milliseconds"/> later, or ends cancelled when the token is cancelled.
    /// Never completes within the frame that asked for it, so polling loops always yield.
    /// </summary>
    public static Task Delay(int milliseconds, CancellationToken token = default)
    {
        if (milliseconds < 0) throw new ArgumentOutOfRangeException(nameof(milliseconds), milliseconds, "EngineTimers: a delay cannot be negative");
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        var timer = new Timer
        {
            Source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously),
            Due = Time.RealtimeSinceStartupAsDouble + milliseconds / 1000.0,
            Frame = Time.FrameCount,
        };
        if (token.CanBeCanceled)
            timer.Registration = token.Register(static s => ((Timer)s!).Source.TrySetCanceled(), timer);
        lock (Gate) Queue.Enqueue(timer, timer.Due);
        return timer.Source.Task;
    }

    /// <summary>Completes the timers that are due. Called by the frame loop before it runs posted continuations.</summary>
    internal static void Fire()
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        int frame = Time.FrameCount;
        lock (Gate)
        {
            while (Queue.TryPeek(out var t, out double due) && due <= now)
            {
                Queue.Dequeue();
                if (t.Frame >= frame) { NotYet.Add(t); continue; }
                t.Registration.Dispose();
                t.Source.TrySetResult();
            }
            foreach (var t in NotYet) Queue.Enqueue(t, t.Due);
            NotYet.Clear();
        }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            while (Queue.TryDequeue(out var t, out _))
            {
                t.Registration.Dispose();
                t.Source.TrySetCanceled();
            }
        }
    }
}
