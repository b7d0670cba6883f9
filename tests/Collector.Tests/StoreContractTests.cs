/*
 * Holds the tests that every event store has to pass, written against IEventStore and run once for
 * each concrete class at the end, which supplies the database. A test works on Store, which opens
 * on first use, and calls Reopen to see what survived in the database. Exec changes that database
 * behind the store's back, and OpenFresh gives a second, empty one to compare with. Rollups are
 * compared as text made from a whole summary, so a difference in any number it prints fails the
 * test.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Mintline.Collector.Tests;

/// <summary>What every store keeps to, run on each: SQLite and PostgreSQL.</summary>
public abstract class StoreContract : IDisposable
{
    private IEventStore? _store;

    /// <summary>A new store on an empty database; <see cref="Reopen"/> opens the same database again.</summary>
    protected abstract IEventStore Open();

    /// <summary>A store on another empty database.</summary>
    protected abstract IEventStore OpenFresh();

    /// <summary>Runs SQL on the database of <see cref="Open"/> directly, as another program would.</summary>
    protected abstract void Exec(string sql);

    /// <summary>
    /// Opened on first use and not in a constructor, so making the PostgreSQL class without a
    /// server, where its database is null, opens nothing.
    /// </summary>
    protected IEventStore Store => _store ??= Open();

    /// <summary>
    /// Closes the old store before opening the new one on the same database. Some tests have
    /// already disposed the store to run SQL in between, so a store must bear a second Dispose.
    /// </summary>
    protected void Reopen()
    {
        _store?.Dispose();
        _store = Open();
    }

    public virtual void Dispose() => _store?.Dispose();

    /// <summary>
    /// Read once for all tests, so events checked at different moments carry the same arrival time.
    /// </summary>
    private static readonly long Now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    internal static List<IncomingEvent> CheckedEvents(IEnumerable<JsonObject> events) => Checked(events);

    /// <summary>The sample game's events as the collector reads them, arrived now.</summary>
    protected static List<IncomingEvent> Checked(IEnumerable<JsonObject> events, long? receivedMs = null)
    {
        // Goes through the real parser, so the stores get events in the form the collector makes.
        // The clones are needed because a JSON node can have only one parent. The events are
        // handed over last first, and the retention test relies on getting them back in the order
        // the caller passed.
        var (batch, error) = EventCheck.ParseBatch(new JsonArray(events.Reverse().Select(e => (JsonNode)e.DeepClone()).ToArray()).ToJsonString(), receivedMs ?? Now, "127.0.0.1");
        Assert.Null(error);
        // A sample event put in quarantine would quietly lower the counts the tests expect, so it
        // fails here instead.
        Assert.Empty(batch!.Quarantined);
        return batch.Events.ToList();
    }

    private string Rollups() => SummaryText.Counted(Store.ReadSummaryAsync(new SummaryFilter()).Result);

    [ContractFact]
    public async Task A_batch_stored_again_counts_nothing_twice_in_the_events_or_the_rollups()
    {
        var events = Checked(SampleGame.Events(6));
        var first = await Store.AddAsync(events, Array.Empty<QuarantineItem>());
        Assert.Equal(new AddResult(events.Count, 0, 0), first);
        string once = Rollups();
        // Ten events already stored and one new one, which is why the next line expects 1 stored
        // and 10 duplicates.
        var again = await Store.AddAsync(events.Take(10).Concat(Checked(new[] { new JsonObject { ["event_id"] = "new", ["type"] = "screen" } })).ToList(), Array.Empty<QuarantineItem>());
        Assert.Equal(new AddResult(1, 10, 0), again);
        // The one new event must show in the text; otherwise comparing rollups as text would prove
        // nothing.
        Assert.NotEqual(once, Rollups());
        Assert.Equal(events.Count + 1, (await Store.PageAsync(new EventQuery(), null, 10_000, true)).Count);
        await Store.AddAsync(events, Array.Empty<QuarantineItem>());
        // The count is read through a new store, so it comes from the database and not from
        // anything the first store kept in memory.
        Reopen();
        Assert.Equal(events.Count + 1, Store.Summary().Events);
    }

    [ContractFact]
    public async Task Concurrent_overlapping_batches_store_each_event_once_and_count_it_once()
    {
        var events = Checked(SampleGame.Events(30));
        // The fixed seed gives the same batches on every run.
        var random = new Random(7);
        // 16 writers at once, each with a random half of the events: most events reach several of them.
        var batches = Enumerable.Range(0, 16).Select(_ => events.Where(_ => random.Next(2) == 0).ToList()).ToList();
        // Taken once before the writers start: the lazy property is not synchronized, and two
        // threads could each open a store.
        var store = Store;
        // Task.Run puts each writer on the thread pool, so they overlap even if AddAsync does its
        // work synchronously.
        var results = await Task.WhenAll(batches.Select(b => Task.Run(() => store.AddAsync(b, Array.Empty<QuarantineItem>()))));
        var distinct = batches.SelectMany(b => b).Select(e => e.EventId).Distinct().Count();
        // Exactly one writer may report an event as stored. One that is in 9 batches has to give 1
        // stored and 8 duplicates, so the sum of stored is the number of different events.
        Assert.Equal(distinct, results.Sum(r => r.Stored));
        Assert.Equal(batches.Sum(b => b.Count), results.Sum(r => r.Stored + r.Duplicates));

        // The same events written once, by one writer, into an empty database give the same rollups.
        using var once = OpenFresh();
        // An event that the random halves all left out was never written above, so it is left out
        // here too.
        await once.AddAsync(events.Where(e => batches.Any(b => b.Contains(e))).ToList(), Array.Empty<QuarantineItem>());
        Assert.Equal(SummaryText.Counted(await once.ReadSummaryAsync(new SummaryFilter())), Rollups());
    }

    [ContractFact]
    public async Task The_dashboard_numbers_are_those_of_the_events()
    {
        var sample = SampleGame.Events(12);
        await Store.AddAsync(Checked(sample), Array.Empty<QuarantineItem>());
        foreach (var report in SampleGame.RevenueReports())
            await Store.AddRevenueAsync(ModelServer.ParseRevenue(report.ToJsonString()).report!);
        // Revenue reports have their own parser and their own store call; they are not events and
        // do not add to the event count below.
        var d = await Store.SummaryAsync();

        Assert.Equal(sample.Count, d.Events);
        Assert.Equal(sample.Select(e => (string)e["iid"]!).Distinct().Count(), d.Installs);
        // Counts again from the raw JSON, independently of the store. Leaving out replay counts
        // first plays and replays together.
        int Count(string type, int level, bool? replay = null) => sample.Count(e => (string)e["type"]! == type && (int?)e["level_id"] == level && (replay is null || (bool?)e["replay"] == replay));
        // Compares the whole sequence, so the levels must come as 0 to 9 in order, with no extra
        // level.
        Assert.Equal(Enumerable.Range(0, 10).Select(l => new LevelFunnel(l, Count("level_start", l), Count("level_success", l), Count("level_start", l, true))), d.Funnel);
        Assert.Equal(new RetentionCount(1, 4), Assert.Single(d.Retention));
        Assert.Equal(sample.Count(e => (string)e["type"]! == "ad_revenue") * 0.0125, d.Ads.Single(a => a.Type == "ad_revenue").Revenue, 9);
        Assert.Equal(new[] { "0", "1", "2" }, d.AbGroups.Select(g => g.Group));
        Assert.Equal(12, d.AbGroups.Sum(g => g.Installs));
        Assert.Contains(d.Experiments, x => x is { Experiment: "rev_model", AdType: "interstitial" });
        Assert.Equal(3, d.Days.Count);
    }

    [ContractFact]
    public async Task Pages_follow_the_filters_and_the_cursor_newest_first_without_gaps_or_repeats()
    {
        var events = Checked(SampleGame.Events(12));
        await Store.AddAsync(events, Array.Empty<QuarantineItem>());
        var all = new List<StoredEvent>();
        EventCursor? cursor = null;
        while (true)
        {
            var page = await Store.PageAsync(new EventQuery(), cursor, 7, true);
            all.AddRange(page);
            // A page that is not full is the last. When the count is a multiple of 7, one more,
            // empty page ends the loop, so the line below never takes the last element of an empty
            // page.
            if (page.Count < 7) break;
            cursor = page[^1].Cursor;
        }
        Assert.Equal(events.Count, all.Select(e => e.EventId).Distinct().Count());
        Assert.Equal(all.Select(e => e.AtMs).OrderDescending(), all.Select(e => e.AtMs));

        var start = events.First(e => e.Type == "install");
        var oldest = await Store.PageAsync(new EventQuery(), null, 3, false);
        Assert.Equal(events.OrderBy(e => e.AtMs).Take(3).Select(e => e.EventId), oldest.Select(e => e.EventId));
        // Each query is paired with the same condition written over the events in memory. The time
        // range includes its start and excludes its end, and a type that does not exist gives an
        // empty page, not an error.
        var filtered = new[]
        {
            (new EventQuery(Type: "level_start"), events.Where(e => e.Type == "level_start")),
            (new EventQuery(Sid: start.Sid), events.Where(e => e.Sid == start.Sid)),
            (new EventQuery(Iid: start.Iid, Type: "level_success"), events.Where(e => e.Iid == start.Iid && e.Type == "level_success")),
            (new EventQuery(FromMs: start.AtMs, ToMs: start.AtMs + 3_600_000), events.Where(e => e.AtMs >= start.AtMs && e.AtMs < start.AtMs + 3_600_000)),
            (new EventQuery(Type: "nosuch"), Enumerable.Empty<IncomingEvent>()),
        };
        foreach (var (query, expected) in filtered)
            Assert.Equal(expected.Select(e => e.EventId).Order(), (await Store.PageAsync(query, null, 10_000, true)).Select(e => e.EventId).Order());
    }

    [ContractFact]
    public async Task Quarantined_elements_and_revenue_reports_are_kept_as_the_collector_gives_them()
    {
        // The edge cases are the nulls, for an element without an index and for an unknown sender,
        // and the zero character in the second payload, which a PostgreSQL text column cannot hold
        // as it is.
        var items = new[]
        {
            QuarantineItem.Of(Now, "127.0.0.1", "/event", 2, "not a JSON object", "7"),
            QuarantineItem.Of(Now, "::1", "/event", null, "\"datas\" is not JSON", "[{\0"),
            QuarantineItem.Of(Now, null, "/ml_revenue", null, "not a JSON object", "[]"),
        };
        Assert.Equal(new AddResult(0, 0, 3), await Store.AddAsync(Array.Empty<IncomingEvent>(), items));
        var q = await Store.QuarantineAsync(2);
        // The total covers all three although only two were asked for; the limit applies to the
        // newest list alone.
        Assert.Equal(3, q.Total);
        Assert.Equal(new[] { new QuarantineReason("not a JSON object", 2), new QuarantineReason("\"datas\" is not JSON", 1) }, q.Reasons);
        // All three items carry the same time, so "newest" must be decided by the order in which
        // they were added.
        Assert.Equal(new[] { "/ml_revenue", "/event" }, q.Newest.Select(x => x.Endpoint));
        Assert.Equal((string?)null, q.Newest[0].Sender);

        var report = new RevenueReport("rewarded", 0.25, "d", "s", 1, "{}", "r-1");
        Assert.True(await Store.AddRevenueAsync(report));
        // The same report id again is refused. Reports without an id cannot be recognised as
        // repeats, so both are kept, which makes 3 payments in all.
        Assert.False(await Store.AddRevenueAsync(report));
        Assert.True(await Store.AddRevenueAsync(report with { ReportId = null }));
        Assert.True(await Store.AddRevenueAsync(report with { ReportId = null }));
        Assert.Equal(3, (await Store.SummaryAsync()).Experiments.Sum(x => x.Payments));
    }

    [ContractFact]
    public async Task Rollups_missing_or_of_an_older_version_are_rebuilt_once_from_the_events_when_opened()
    {
        await Store.AddAsync(Checked(SampleGame.Events(6)), Array.Empty<QuarantineItem>());
        // One clock for every read, so the last minutes count the same.
        var filter = new SummaryFilter { NowMs = Now };
        // Stands in for the method of the same name in the class, which would read the clock anew
        // each time.
        async Task<string> Rollups() => SummaryText.Counted(await Store.ReadSummaryAsync(filter));
        string expected = await Rollups();
        foreach (var sql in new[]
        {
            "DROP TABLE ru_meta; DROP TABLE ru_activity; DROP TABLE ru_player; DROP TABLE ru_type_day;",
            "UPDATE ru_meta SET v = '0'; DELETE FROM ru_activity; DELETE FROM ru_type_day;",
        })
        {
            // The store is closed before the SQL runs, so its own connections cannot block the
            // change, and the rebuild can only happen in Reopen.
            Store.Dispose();
            Exec(sql);
            Reopen();
            Assert.Equal(expected, await Rollups());
        }
        // Current now: opened again, the rollups are kept as they are, not rebuilt.
        Store.Dispose();
        // Makes the rollups wrong on purpose while their version is current. If the wrong numbers
        // are still there after opening, nothing was rebuilt.
        Exec("UPDATE ru_type_day SET n = n + 1000;");
        Reopen();
        Assert.NotEqual(expected, await Rollups());
    }

    [ContractFact]
    public async Task Retention_deletes_raw_events_counted_before_the_cutoff_and_keeps_the_rollups()
    {
        long day = EventCheck.DayMs;
        // Integer division drops the part of the day that has passed, which gives midnight UTC.
        long today = Now / day * day;
        JsonObject At(long ms, string id) => new() { ["event_id"] = id, ["type"] = "screen", ["time"] = ms };
        // One event every 8 hours over the ten days before today, so each day has three and none
        // lies in the future.
        var events = Checked(Enumerable.Range(0, 30).Select(i => At(today - 10 * day + i * (day / 3), "e" + i)));
        await Store.AddAsync(events, Array.Empty<QuarantineItem>());
        string before = Rollups();
        // Falls 132 hours after the first event, between e16 at 128 and e17 at 136, in the middle
        // of a day. So 17 events go and 13 stay, and with a batch of 4 the returned number has to
        // be a total over several batches.
        long cutoff = today - 5 * day + day / 2;
        long deleted = await Store.DeleteOlderThanAsync(cutoff, batch: 4);
        var left = await Store.PageAsync(new EventQuery(), null, 100, false);
        Assert.Equal(events.Count(e => e.AtMs < cutoff), deleted);
        Assert.Equal(events.Where(e => e.AtMs >= cutoff).Select(e => e.EventId), left.Select(e => e.EventId));
        // The deleted events were already counted, so the summary must read the same without them.
        Assert.Equal(before, Rollups());
        Assert.Equal(0, await Store.DeleteOlderThanAsync(cutoff, batch: 4));
    }
}

public sealed class SqliteStoreContractTests : StoreContract
{
    /// <summary>
    /// A new folder for each instance, and so for each test, which makes the fixed file name in
    /// Open an empty database the first time and the same one on Reopen.
    /// </summary>
    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "collector-contract-" + Guid.NewGuid().ToString("N"))).FullName;
    protected override IEventStore Open() => new SqliteEventStore(Path.Combine(_dir, "events.db"));

    protected override IEventStore OpenFresh() => new SqliteEventStore(Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".db"));

    protected override void Exec(string sql)
    {
        // Unpooled, so the file is released as soon as the method returns and the store can open
        // it again.
        using var c = new SqliteConnection($"Data Source={Path.Combine(_dir, "events.db")};Pooling=false");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public override void Dispose()
    {
        base.Dispose();
        // Microsoft.Data.Sqlite keeps pooled connections, and with them file handles, open after
        // Dispose. They are cleared once the store is closed and before the folder is deleted.
        SqliteConnection.ClearAllPools();
        // A folder that cannot be deleted is left in the temporary directory; it does not change
        // the result of the test.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}

[NeedsPostgres]
public sealed class PostgresStoreContractTests : StoreContract
{
    /// <summary>
    /// Null when there is no server, so that making the class does not fail; only opening the store
    /// or running SQL needs a value here.
    /// </summary>
    private readonly TestDatabase? _db = Postgres.Server is null ? null : Postgres.CreateDatabase();

    /// <summary>
    /// Databases made by OpenFresh, remembered because the test disposes only the store on them.
    /// </summary>
    private readonly List<TestDatabase> _others = new();

    protected override IEventStore Open() => new PostgresEventStore(_db!.ConnectionString);

    protected override IEventStore OpenFresh()
    {
        var db = Postgres.CreateDatabase();
        _others.Add(db);
        return new PostgresEventStore(db.ConnectionString);
    }

    protected override void Exec(string sql)
    {
        using var c = new Npgsql.NpgsqlConnection(_db!.ConnectionString);
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    public override void Dispose()
    {
        // The store closes its connections first, and only then do the databases go.
        base.Dispose();
        foreach (var db in _others) db.Dispose();
        _db?.Dispose();
    }
}
