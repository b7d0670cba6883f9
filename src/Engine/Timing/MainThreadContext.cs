using System.Collections.Concurrent;

namespace Mintline.Engine;

/// <summary>
/// The main thread's synchronisation context. Continuations posted to it, from any thread, run on
/// the main thread at one fixed point of each frame; those posted while a frame's batch runs wait for
/// the next frame, so an awaiting loop resumes once per frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> _queue = new();

    public MainThreadContext(int mainThreadId) => MainThreadId = mainThreadId;

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before this call; anything queued meanwhile waits for the next pump.</summary>
    internal int Pump()
    {
        int n = _queue.Count;
        int ran = 0;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
            {
                ran++;
                try
                {
                    item.callback(item.state);
                }
                catch (Exception e)
                {
                    Log.Error("MainThread:continuation failed", e);
                }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
        return ran;
    }

    internal void Clear()
    {
        while (_queue.TryDequeue(out _))
        {
        }
    }
}
