/*
 * Serves stored events over HTTP and deletes old ones on a timer. List and Export both turn the
 * request's parameters into an EventQuery through Query and answer 400 with a reason when that
 * fails. List then returns one page as a JSON array and names the next in its headers, while
 * Export streams all matches through one writer. RetentionService runs apart from the requests and
 * shares only the store with them.
 */
using System.Globalization;
using System.Text;

namespace Mintline.Collector;

/// <summary>
/// Events out: GET /api/events (filters type, sid, iid, from, to; newest first; a page of at most
/// limit, the next one named by the cursor in the Next-Cursor header) and GET /api/export
/// (format=ndjson or csv, oldest first, every matching event streamed page by page).
/// </summary>
internal static class EventsApi
{
    /// <summary>
    /// Both the page size asked of the store and the number of rows between flushes to the client.
    /// </summary>
    public const int ExportPage = 2_000;

    /// <summary>The filters of a request, or the one-line reason they cannot be read.</summary>
    internal static (EventQuery? query, string? error) Query(IQueryCollection q)
    {
        // A parameter that is present but empty, such as "type=", counts as not given.
        string? Text(string name) => q.TryGetValue(name, out var v) && !string.IsNullOrEmpty(v) ? v.ToString() : null;
        long? from = null, to = null;
        // The setters let both bounds share one parser. The resulting range includes from and
        // excludes to, so adjoining ranges do not overlap.
        foreach (var (name, set) in new (string, Action<long>)[] { ("from", v => from = v), ("to", v => to = v) })
        {
            if (Text(name) is not { } text) continue;
            // Whole numbers are tried first, so "2026" means 2026 ms after 1970 and not the year;
            // a date without an offset is taken as UTC.
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long ms)) set(ms);
            else if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at)) set(at.ToUnixTimeMilliseconds());
            else return (null, $"{name} must be milliseconds since 1970 or a UTC date such as 2026-12-20, not \"{text}\"");
        }
        return (new EventQuery(Text("type"), Text("sid"), Text("iid"), from, to), null);
    }

    internal static async Task<IResult> List(HttpContext context, IEventStore store)
    {
        var q = context.Request.Query;
        if (CollectorApp.Limit(q, out int limit) is { } refused) return refused;
        var (query, error) = Query(q);
        if (query is null) return CollectorApp.Reason(StatusCodes.Status400BadRequest, error!);
        EventCursor? after = null;
        if (q.TryGetValue("cursor", out var c) && !string.IsNullOrEmpty(c))
        {
            if (!EventCursor.TryParse(c, out var cursor)) return CollectorApp.Reason(StatusCodes.Status400BadRequest, "cursor is not one this collector gave");
            after = cursor;
        }
        var rows = await store.PageAsync(query, after, limit, newestFirst: true, context.RequestAborted);
        // A full page may have more behind it, so it gets a cursor. When exactly limit events
        // match, the client follows it once to an empty page, which has no cursor and ends the
        // walk.
        if (rows.Count == limit)
        {
            string next = rows[^1].Cursor.ToString();
            context.Response.Headers["Next-Cursor"] = next;
            var link = new StringBuilder(context.Request.Path).Append('?');
            // Carries over each parameter except the old cursor, so the next page keeps the same
            // filters and limit. Each pair ends in "&", ready for the new cursor.
            foreach (var (key, value) in q.Where(kv => kv.Key != "cursor")) link.Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value.ToString())).Append('&');
            context.Response.Headers["Link"] = $"<{link}cursor={next}>; rel=\"next\"";
        }
        // The stored texts are already JSON, so they are joined as they are, without parsing.
        var body = new StringBuilder("[");
        for (int i = 0; i < rows.Count; i++) body.Append(i == 0 ? "" : ",").Append(rows[i].Json);
        return Results.Text(body.Append(']').ToString(), "application/json; charset=utf-8");
    }

    /// <summary>
    /// Both refusals come before the first byte of the body, because the status can't change once
    /// the response has started.
    /// </summary>
    internal static async Task Export(HttpContext context, IEventStore store)
    {
        var format = context.Request.Query.TryGetValue("format", out var f) && !string.IsNullOrEmpty(f) ? f.ToString() : "ndjson";
        if (format is not ("ndjson" or "csv"))
        {
            await CollectorApp.Reason(StatusCodes.Status400BadRequest, "format must be ndjson or csv").ExecuteAsync(context);
            return;
        }
        var (query, error) = Query(context.Request.Query);
        if (query is null)
        {
            await CollectorApp.Reason(StatusCodes.Status400BadRequest, error!).ExecuteAsync(context);
            return;
        }
        var response = context.Response;
        response.ContentType = format == "csv" ? "text/csv; charset=utf-8" : "application/x-ndjson; charset=utf-8";
        response.Headers.ContentDisposition = $"attachment; filename=\"events.{format}\"";
        var cancel = context.RequestAborted;
        // No byte order mark, which would otherwise stand before the first JSON line. Disposing
        // the writer sends whatever is still buffered.
        await using var writer = new StreamWriter(response.Body, new UTF8Encoding(false), 64 * 1024);
        if (format == "csv") await writer.WriteAsync("event_id,type,time_ms,at_ms,received_ms,sid,iid,level_id,json\n");
        int n = 0;
        await foreach (var e in store.ExportAsync(query, ExportPage, cancel))
        {
            if (format == "csv")
            {
                // The order must match the header line written above.
                await writer.WriteAsync(string.Join(',', Csv(e.EventId), Csv(e.Type), Num(e.TimeMs), Num(e.AtMs), Num(e.ReceivedMs), Csv(e.Sid), Csv(e.Iid), Num(e.LevelId), Csv(e.Json)));
                await writer.WriteAsync('\n');
            }
            else
            {
                await writer.WriteAsync(e.Json);
                await writer.WriteAsync('\n');
            }
            // Flushes after rows 2000, 4000 and so on, so the client sees steady progress; the
            // rest goes out when the writer is disposed.
            if (++n % ExportPage == 0) await writer.FlushAsync(cancel);
        }
    }

    /// <summary>
    /// A null becomes an empty field. Numbers skip Csv, so a negative one keeps its plain minus
    /// sign.
    /// </summary>
    private static string Num(long? v) => v?.ToString(CultureInfo.InvariantCulture) ?? "";

    // Quoted when it holds a separator, a quote or a line break; a leading formula character is
    // defused so that a spreadsheet shows the text instead of running it.
    internal static string Csv(string? v)
    {
        if (string.IsNullOrEmpty(v)) return "";
        // Done before quoting so that the apostrophe lands inside the quotes: =A1,B1 becomes
        // '=A1,B1 and then "'=A1,B1".
        if (v[0] is '=' or '+' or '-' or '@') v = "'" + v;
        return v.AsSpan().IndexOfAny(",\"\r\n") < 0 ? v : "\"" + v.Replace("\"", "\"\"") + "\"";
    }
}

/// <summary>With --keep-days N: at start and then hourly, deletes raw events counted more than N days ago, in small batches; the rollups stay.</summary>
internal sealed class RetentionService(IEventStore store, CollectorOptions options, TimeProvider time, ILogger<RetentionService> log) : BackgroundService
{
    /// <summary>
    /// Passed to the store as the size of one delete step, so that no single step grows with the
    /// backlog.
    /// </summary>
    public const int Batch = 5_000;

    internal static readonly TimeSpan Every = TimeSpan.FromHours(1);

    /// <summary>
    /// Continuations run asynchronously so that code waiting on FirstPass does not run inside the
    /// retention loop.
    /// </summary>
    private readonly TaskCompletionSource _firstPass = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when the pass at start has run (tests wait on it).</summary>
    internal Task FirstPass => _firstPass.Task;

    /// <summary>
    /// Runs a pass, then waits, until the host stops; cancellation during either one ends the loop
    /// quietly.
    /// </summary>
    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                // Worked out afresh on each pass, so the limit moves with the clock. KeepDays must
                // be set for this service.
                long cutoff = time.GetUtcNow().ToUnixTimeMilliseconds() - options.KeepDays!.Value * EventCheck.DayMs;
                long deleted = await store.DeleteOlderThanAsync(cutoff, Batch, stopping);
                if (deleted > 0) log.LogInformation("retention: deleted {Deleted} raw events older than {Days} days", deleted, options.KeepDays);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is not ObjectDisposedException)
            {
                // A failed pass is only logged, and the next one covers the same events again.
                // ObjectDisposedException is let through, since a closed store can't recover.
                log.LogWarning("retention: {Message}; trying again in an hour", e.Message);
            }
            // Also reached after a failed pass, so a waiter is not left hanging; on later passes
            // it does nothing.
            _firstPass.TrySetResult();
            try
            {
                // Waits on the injected clock, the same one the cutoff uses, so a test can advance
                // both together.
                await Task.Delay(Every, time, stopping);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
