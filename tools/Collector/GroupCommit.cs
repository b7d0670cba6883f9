using System.Threading.Channels;

namespace Mintline.Collector;

/// <summary>One request's write: a batch with its quarantined elements, or one revenue report.</summary>
internal sealed record WriteRequest(IReadOnlyList<IncomingEvent> Events, IReadOnlyList<QuarantineItem> Quarantined, RevenueReport? Revenue, long ReceivedMs)
{
    public int Size => Events.Count + Quarantined.Count + 1;
}

/// <summary>
/// Group commit: the writes of concurrent requests wait in one queue, and each writer takes all that
/// are waiting (up to a bound) into one transaction; every request is answered after that commit. A
/// group that fails is written again one request at a time, so one request's fault is its own.
/// </summary>
internal sealed class GroupCommit : IAsyncDisposable
{
    /// <summary>Most rows (events, quarantined elements, reports) in one transaction.</summary>
    public const int MaxRows = 20_000;

    /// <summary>Off: one transaction per request, as before group commit (for benchmarks side by side).</summary>
    internal static bool Coalesce { get; set; } = true;

    private readonly Channel<(WriteRequest request, TaskCompletionSource<AddResult> done)> _queue =
        Channel.CreateUnbounded<(WriteRequest, TaskCompletionSource<AddResult>)>(new UnboundedChannelOptions { SingleReader = false });

    private readonly Func<IReadOnlyList<WriteRequest>, CancellationToken, Task<IReadOnlyList<AddResult>>> _write;
    private readonly Task[] _writers;

    /// <param name="write">Writes the requests in one transaction and returns each one's result, in order.</param>
    /// <param name="writers">Transactions that may run at once (1 for a database with one writer).</param>
    public GroupCommit(Func<IReadOnlyList<WriteRequest>, CancellationToken, Task<IReadOnlyList<AddResult>>> write, int writers = 1)
    {
        _write = write;
        _writers = Enumerable.Range(0, writers).Select(_ => Task.Run(Run)).ToArray();
    }

    public Task<AddResult> Enqueue(WriteRequest request)
    {
        var done = new TaskCompletionSource<AddResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite((request, done))) throw new ObjectDisposedException(nameof(GroupCommit), "the store is closed");
        return done.Task;
    }

    /// <summary>Queues a batch with its quarantined elements; an empty one is answered at once.</summary>
    public Task<AddResult> EnqueueBatch(IReadOnlyList<IncomingEvent> events, IReadOnlyList<QuarantineItem> quarantined)
    {
        if (events.Count == 0 && quarantined.Count == 0) return Task.FromResult(new AddResult(0, 0, 0));
        long received = events.Count > 0 ? events[0].ReceivedMs : quarantined[0].ReceivedMs;
        return Enqueue(new WriteRequest(events, quarantined, null, received));
    }

    /// <summary>Queues one revenue report; true when it was stored.</summary>
    public async Task<bool> EnqueueRevenue(RevenueReport report)
        => (await Enqueue(new WriteRequest(Array.Empty<IncomingEvent>(), Array.Empty<QuarantineItem>(), report, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()))).Stored == 1;

    private async Task Run()
    {
        var group = new List<(WriteRequest request, TaskCompletionSource<AddResult> done)>();
        while (await _queue.Reader.WaitToReadAsync())
        {
            group.Clear();
            int rows = 0;
            while (rows < MaxRows && (group.Count == 0 || Coalesce) && _queue.Reader.TryRead(out var item))
            {
                group.Add(item);
                rows += item.request.Size;
            }
            if (group.Count == 0) continue;
            try
            {
                var results = await _write(group.Select(g => g.request).ToList(), CancellationToken.None);
                for (int i = 0; i < group.Count; i++) group[i].done.TrySetResult(results[i]);
            }
            catch (Exception) when (group.Count > 1)
            {
                foreach (var (request, done) in group)
                {
                    try
                    {
                        done.TrySetResult((await _write(new[] { request }, CancellationToken.None))[0]);
                    }
                    catch (Exception e)
                    {
                        done.TrySetException(e);
                    }
                }
            }
            catch (Exception e)
            {
                group[0].done.TrySetException(e);
            }
        }
    }

    /// <summary>Takes no more writes and waits until those queued are committed.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_writers).ConfigureAwait(false);
    }
}

/// <summary>
/// The rollups take a group's new events in one call with one arrival time. Each event's time is given
/// as the time it is counted at (its own when plausible, else its own arrival), which the group's
/// latest arrival keeps plausible, so every event is counted on the day it would be alone.
/// </summary>
internal static class RollupInput
{
    public static IReadOnlyList<IncomingEvent> Normalised(List<IncomingEvent> events)
    {
        for (int i = 0; i < events.Count; i++)
            if (events[i].TimeMs != events[i].AtMs) events[i] = events[i] with { TimeMs = events[i].AtMs };
        return events;
    }
}
