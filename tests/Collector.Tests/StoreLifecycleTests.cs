/*
 * Runs the SQLite store through its whole life on real files: a collector process ended by a
 * signal, databases that must be refused, and two older layouts that must be migrated. Each test
 * prepares events.db in its own temporary folder, often with raw SQL through Exec, then opens it
 * through the store or a collector and compares the result with a count or summary. Count and Exec
 * bypass the store, so the writer has to be closed first for them to see or alter a finished file.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Mintline.Collector.Tests;

/// <summary>How the SQLite store opens, migrates an older file and leaves the file when the collector stops.</summary>
public sealed class StoreLifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the tests can all use the name events.db
    /// without meeting each other's files.
    /// </summary>
    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "collector-life-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        // Pooled connections keep their file handles after being closed, which can block the
        // delete, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private static long Count(string db, string sql)
    {
        // Without pooling, the end of the method really closes the file, and a later open or copy
        // meets no leftover handle.
        using var c = new SqliteConnection($"Data Source={db};Pooling=false");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return (long)cmd.ExecuteScalar()!;
    }

    private static void Exec(string db, string sql)
    {
        using var c = new SqliteConnection($"Data Source={db};Pooling=false");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Theory]
    [InlineData(SIGTERM)]
    [InlineData(SIGINT)]
    public async Task After_a_signal_the_database_file_alone_holds_every_acknowledged_event(int signal)
    {
        var db = Path.Combine(_dir, "events.db");
        using var collector = CollectorProcess.Launch("--db", db);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        long acknowledged = 0;
        var events = SampleGame.Events(60);
        // Chunks run across the 20 rounds, so a post holds up to 250 events and may mix two
        // rounds.
        foreach (var chunk in Enumerable.Range(0, 20).SelectMany(_ => SampleGame.Fresh(events)).Chunk(250))
        {
            using var response = await http.PostAsync(collector.EventUrl, SampleGame.Batch(chunk));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // Adds up what the collector says it stored, not what was sent, because that answer is
            // the promise the file must keep.
            acknowledged += (int)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["stored"]!;
        }
        // Keeps the last comparison from passing on a nearly empty store.
        Assert.True(acknowledged > 10_000);

        Assert.Equal(0, collector.Stop(signal));
        // Only the main file is copied, to a folder of its own. Rows still waiting in a side file,
        // such as a write-ahead log, would be missing from the count.
        var copy = Path.Combine(Directory.CreateDirectory(Path.Combine(_dir, "copy")).FullName, "events.db");
        File.Copy(db, copy);
        Assert.Equal(acknowledged, Count(copy, "SELECT COUNT(*) FROM events"));
    }

    private const int SIGTERM = CollectorProcess.SIGTERM;
    private const int SIGINT = CollectorProcess.SIGINT;

    /// <summary>
    /// The first value picks the case in the test's switch. A new row needs a case there, since the
    /// switch has no default.
    /// </summary>
    public static TheoryData<string, StoreFault> Faults => new()
    {
        { "folder", StoreFault.IsFolder },
        { "text", StoreFault.NotADatabase },
        { "newer", StoreFault.SchemaNewer },
        { "no server", StoreFault.Unavailable },
        { "bad text", StoreFault.BadConnectionString },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_database_that_cannot_be_used_is_refused_with_the_kind_of_fault(string setup, StoreFault fault)
    {
        // Starts as a file path, but two cases replace it with a server connection string, as
        // EventStores.Open takes either.
        var path = Path.Combine(_dir, "events.db");
        switch (setup)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "text": File.WriteAllText(path, "these are not the events you are looking for\n" + new string('x', 4096)); break;
            // Exec creates the missing file, so this is a valid, empty database whose only oddity
            // is its version number.
            case "newer": Exec(path, "PRAGMA user_version = 99;"); break;
            // Nothing listens on port 1 of this machine.
            case "no server": path = "Host=127.0.0.1;Port=1;Database=events;Timeout=5"; break;
            case "bad text": path = "Host=127.0.0.1;Colour=blue"; break;
        }
        // Should Open succeed, Dispose still closes the store before the assertion fails.
        var e = Assert.Throws<StoreOpenException>(() => EventStores.Open(path).Dispose());
        Assert.Equal(fault, e.Kind);
        Assert.Contains(fault is StoreFault.Unavailable ? "127.0.0.1:1/events" : fault is StoreFault.BadConnectionString ? "connection cannot be read" : path, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Keeps each formatted message in order, whatever its level. The list has no lock, so it suits
    /// one logging thread at a time.
    /// </summary>
    private sealed class Lines : Microsoft.Extensions.Logging.ILogger
    {
        public readonly List<string> Logged = new();

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, Microsoft.Extensions.Logging.EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
            => Logged.Add(format(state, e));
    }

    [Fact]
    public async Task The_rollups_of_an_older_database_are_rebuilt_once_from_its_events_with_progress_in_the_log()
    {
        var db = Path.Combine(_dir, "events.db");
        var events = SampleGame.Events(12);
        using (var v2 = new SqliteEventStore(db))
        {
            await v2.AddAsync(StoreContract.CheckedEvents(events), Array.Empty<QuarantineItem>());
            var filter = new SummaryFilter();
            // Taken while the original rollups still exist, so the rebuilt ones are compared with
            // those written at ingest.
            string expected = SummaryText.Counted(await v2.ReadSummaryAsync(filter));
            // The file must be released before Exec drops its tables. The using block disposes the
            // store a second time, which Dispose has to tolerate.
            v2.Dispose();
            // As an earlier collector left it: events, no rollups, version 2.
            Exec(db, string.Concat(Rollups.Tables.Append("ru_meta").Select(t => $"DROP TABLE {t}; ")) + "PRAGMA user_version = 2;");
            var log = new Lines();
            using var migrated = new SqliteEventStore(db, log);
            Assert.Equal(expected, SummaryText.Counted(await migrated.ReadSummaryAsync(filter)));
            Assert.Contains("store: rebuilding the rollups from the stored events", log.Logged);
            Assert.Contains("store: rollups rebuilt", log.Logged);
            Assert.Contains(log.Logged, l => l.StartsWith("store: rollups: ", StringComparison.Ordinal) && l.Contains("events counted"));
        }
        // The migrated store was closed with the block above, so this is a real second opening,
        // now at the current version.
        var again = new Lines();
        using (new SqliteEventStore(db, again)) Assert.DoesNotContain(again.Logged, l => l.Contains("rebuilding"));
    }

    [Fact]
    public async Task A_database_of_the_earlier_collector_is_checked_once_its_bad_rows_moved_to_the_quarantine()
    {
        var db = Path.Combine(_dir, "events.db");
        // No user_version is set, so it stays 0. In row b the column says 5 but the JSON says
        // 4294967301, which is 2^32 + 5 and fits no 32-bit level. Row c has half a surrogate pair
        // as its name. Rows a and d are the ones to keep, although d's time lies millions of years
        // ahead.
        Exec(db, """
            CREATE TABLE events(event_id TEXT PRIMARY KEY, type TEXT NOT NULL, time_ms INTEGER, sid TEXT, iid TEXT, level_id INTEGER, received_ms INTEGER NOT NULL, json TEXT NOT NULL);
            CREATE INDEX events_type ON events(type, level_id);
            CREATE INDEX events_sid ON events(sid);
            CREATE INDEX events_time ON events(time_ms);
            CREATE TABLE ml_revenue(id INTEGER PRIMARY KEY, ad_type TEXT NOT NULL, revenue REAL NOT NULL, udid TEXT, sid TEXT, time_ms INTEGER, received_ms INTEGER NOT NULL, json TEXT NOT NULL);
            INSERT INTO ml_revenue(ad_type, revenue, received_ms, json) VALUES ('banner', 0.5, 1, '{}');
            INSERT INTO events VALUES ('a', 'level_start', 1766224800000, 's', 'i', 3, 1766224800000, '{"event_id":"a","type":"level_start","level_id":3,"replay":true,"time":1766224800000,"sid":"s","iid":"i"}');
            INSERT INTO events VALUES ('b', 'level_start', 1766224800000, 's', 'i', 5, 1766224800000, '{"event_id":"b","type":"level_start","level_id":4294967301,"time":1766224800000}');
            INSERT INTO events VALUES ('c', 'screen', 9e17, 's', 'i', NULL, 1766224800000, '{"event_id":"c","type":"screen","name":"\ud800","time":9e17}');
            INSERT INTO events VALUES ('d', 'session_start', 9e17, 's', 'i', NULL, 1766224800000, '{"event_id":"d","type":"session_start","time":9e17,"sid":"s","iid":"i"}');
            """);
        using (var collector = LocalCollector.Start(db))
        {
            using var http = new HttpClient();
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(collector.Address + "/")).StatusCode);
            var d = collector.Store.Summary();
            Assert.Equal(2, d.Events);
            // Row a is one start marked as a replay. Assert.Single also shows that b added no row
            // for level 5.
            Assert.Equal(new LevelFunnel(3, 1, 0, 1), Assert.Single(d.Funnel));
            // Counted at its arrival, as at ingest.
            Assert.Equal("2025-12-20", Assert.Single(d.Days).Day);
            Assert.Equal(2, d.Quarantine.Total);
            Assert.All(d.Quarantine.Newest, q => Assert.Equal("migration", q.Endpoint));
            // The payment comes from the single ml_revenue row, so that table has to be carried
            // over too.
            Assert.Equal(1, d.Experiments.Single().Payments);
        }
        Assert.Equal(SqliteEventStore.SchemaVersion, Count(db, "PRAGMA user_version"));
        // Opened again, nothing is checked twice.
        using (var again = LocalCollector.Start(db)) Assert.Equal(2, again.Store.Summary().Quarantine.Total);
    }
}
