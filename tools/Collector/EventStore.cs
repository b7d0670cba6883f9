namespace Mintline.Collector;

/// <summary>One ad payment forwarded by the revenue experiments, as it arrived; ReportId null from clients that send none.</summary>
public sealed record RevenueReport(string AdType, double Revenue, string? Udid, string? Sid, long? TimeMs, string Json, string? ReportId = null);

/// <summary>What one batch did: new events stored, events already stored, elements kept aside.</summary>
public sealed record AddResult(int Stored, int Duplicates, int Quarantined);

/// <summary>Which events to read: each filter is optional; times are counted times in milliseconds, from inclusive, to exclusive.</summary>
public sealed record EventQuery(string? Type = null, string? Sid = null, string? Iid = null, long? FromMs = null, long? ToMs = null);

/// <summary>A place in the events' order (counted time, then arrival order): paging goes on after it.</summary>
public readonly record struct EventCursor(long AtMs, long Seq)
{
    public override string ToString() => AtMs.ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + Seq.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool TryParse(string? text, out EventCursor cursor)
    {
        cursor = default;
        var parts = text?.Split('.');
        if (parts is not { Length: 2 }) return false;
        if (!long.TryParse(parts[0], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long at)
            || !long.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long seq)) return false;
        cursor = new EventCursor(at, seq);
        return true;
    }
}

/// <summary>One stored event: the checked columns and the JSON as it arrived.</summary>
public sealed record StoredEvent(long Seq, long AtMs, string EventId, string Type, long? TimeMs, long ReceivedMs, string? Sid, string? Iid, int? LevelId, string Json)
{
    public EventCursor Cursor => new(AtMs, Seq);
}

/// <summary>
/// Where the collector keeps events, revenue reports and what it could not store. The host owns the
/// store and disposes it when it stops; disposing waits for the writes in progress.
/// </summary>
public interface IEventStore : IDisposable, IAsyncDisposable
{
    /// <summary>
    /// Stores the events whose identifier is new, with the rollups for them, and keeps the quarantined
    /// elements aside, all in one transaction (possibly shared with other requests' batches): after it
    /// returns, everything counted in the result is durable.
    /// </summary>
    Task<AddResult> AddAsync(IReadOnlyList<IncomingEvent> events, IReadOnlyList<QuarantineItem> quarantined, CancellationToken cancel = default);

    /// <summary>Stores one revenue report; false when a report with its identifier is already stored.</summary>
    Task<bool> AddRevenueAsync(RevenueReport report, CancellationToken cancel = default);

    /// <summary>
    /// Up to <paramref name="limit"/> matching events after <paramref name="after"/> (none: from the
    /// start), newest first or oldest first. Every filter is served by an index.
    /// </summary>
    Task<IReadOnlyList<StoredEvent>> PageAsync(EventQuery query, EventCursor? after, int limit, bool newestFirst, CancellationToken cancel = default);

    /// <summary>Everything the dashboard page shows.</summary>
    Task<DashboardData> SummaryAsync(CancellationToken cancel = default);

    /// <summary>The rollups' numbers for a filter, read on a connection of their own.</summary>
    Task<Summary> ReadSummaryAsync(SummaryFilter filter, CancellationToken cancel = default);

    /// <summary>The quarantine: its size, the count per reason and the newest elements.</summary>
    Task<QuarantineView> QuarantineAsync(int newest, CancellationToken cancel = default);

    /// <summary>
    /// Deletes raw events counted before <paramref name="cutoffMs"/> in steps of at most
    /// <paramref name="batch"/> rows (or whole days where the store keeps days apart), the rollups
    /// staying; returns how many went.
    /// </summary>
    Task<long> DeleteOlderThanAsync(long cutoffMs, int batch, CancellationToken cancel = default);
}

/// <summary>Blocking and convenience forms for tests and tools.</summary>
public static class EventStoreExtensions
{
    /// <summary>The events' JSON texts, newest first, optionally of one type and one session.</summary>
    public static async Task<IReadOnlyList<string>> RecentAsync(this IEventStore store, string? type, string? sid, int limit, CancellationToken cancel = default)
        => (await store.PageAsync(new EventQuery(type, sid), null, limit, newestFirst: true, cancel)).Select(e => e.Json).ToList();

    // The blocking forms run the work on a thread of their own, so a caller's synchronisation context never waits on itself.
    public static IReadOnlyList<string> Recent(this IEventStore store, string? type, string? sid, int limit)
        => Task.Run(() => store.RecentAsync(type, sid, limit)).GetAwaiter().GetResult();

    public static DashboardData Summary(this IEventStore store) => Task.Run(() => store.SummaryAsync()).GetAwaiter().GetResult();

    public static Summary ReadSummary(this IEventStore store, SummaryFilter filter) => Task.Run(() => store.ReadSummaryAsync(filter)).GetAwaiter().GetResult();

    /// <summary>Stores checked events with nothing quarantined; how many were new.</summary>
    public static int Add(this IEventStore store, IReadOnlyList<IncomingEvent> events)
        => Task.Run(() => store.AddAsync(events, Array.Empty<QuarantineItem>())).GetAwaiter().GetResult().Stored;

    /// <summary>Every matching event, oldest first, read page by page so that nothing holds them all.</summary>
    public static async IAsyncEnumerable<StoredEvent> ExportAsync(this IEventStore store, EventQuery query, int page = 2_000,
        [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancel = default)
    {
        EventCursor? after = null;
        while (true)
        {
            var rows = await store.PageAsync(query, after, page, newestFirst: false, cancel);
            foreach (var e in rows) yield return e;
            if (rows.Count < page) yield break;
            after = rows[^1].Cursor;
        }
    }
}

/// <summary>Why the store could not be opened; <see cref="Kind"/> lets the host pick its exit code.</summary>
public enum StoreFault
{
    /// <summary>The database path is a folder.</summary>
    IsFolder,

    /// <summary>The file exists but is not a database of this kind.</summary>
    NotADatabase,

    /// <summary>The file or its folder cannot be created or written.</summary>
    CannotWrite,

    /// <summary>The database was written by a newer collector.</summary>
    SchemaNewer,

    /// <summary>A database server cannot be reached or refuses the connection.</summary>
    Unavailable,

    /// <summary>The connection text cannot be read.</summary>
    BadConnectionString,
}

public sealed class StoreOpenException(StoreFault kind, string message, Exception? inner = null) : Exception(message, inner)
{
    public StoreFault Kind { get; } = kind;
}

/// <summary>A rebuild's progress as log lines, in order (Progress&lt;T&gt; would post them to the pool).</summary>
internal sealed class LogProgress(ILogger log) : IProgress<string>
{
    public void Report(string value) => log.LogInformation("store: {Progress}", value);
}

public sealed record TypeCount(string Type, long Count);
public sealed record LevelFunnel(int LevelId, long Starts, long Successes, long Replays);
public sealed record DayCount(string Day, long Sessions, long Installs);
public sealed record RetentionCount(int Day, long Installs);
public sealed record AbGroup(string Test, string Group, long Installs);
public sealed record AdCount(string Type, string AdType, long Count, double Revenue);

/// <summary>Payments of one ad type from devices in one experiment; Experiment is empty for devices whose events have not arrived.</summary>
public sealed record ExperimentRevenue(string Experiment, string AdType, long Payments, double Revenue);

public sealed record QuarantineReason(string Reason, long Count);

public sealed record QuarantinedElement(long Id, long ReceivedMs, string? Sender, string Endpoint, int? Index, string Reason, string Raw, long RawBytes);

public sealed record QuarantineView(long Total, IReadOnlyList<QuarantineReason> Reasons, IReadOnlyList<QuarantinedElement> Newest)
{
    public static QuarantineView Empty { get; } = new(0, Array.Empty<QuarantineReason>(), Array.Empty<QuarantinedElement>());
}

public sealed record DashboardData(
    long Events,
    long Sessions,
    long Installs,
    long? FirstMs,
    long? LastMs,
    IReadOnlyList<TypeCount> Types,
    IReadOnlyList<LevelFunnel> Funnel,
    IReadOnlyList<DayCount> Days,
    IReadOnlyList<RetentionCount> Retention,
    IReadOnlyList<AbGroup> AbGroups,
    IReadOnlyList<AdCount> Ads,
    IReadOnlyList<ExperimentRevenue> Experiments)
{
    public QuarantineView Quarantine { get; init; } = QuarantineView.Empty;
}
