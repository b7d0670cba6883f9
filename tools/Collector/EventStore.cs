/*
 * Stores incoming events and ad revenue reports in SQLite and answers the dashboard from them.
 * Writes go through one long-lived connection and take a lock first, while each read opens a
 * connection of its own and sees committed data. The constructor brings the tables and the rollups
 * up to date before any call can arrive. Add writes the raw rows and passes the new ones to
 * Rollups in the same transaction, so the two stay in step. The dashboard figures come by two
 * routes: Summary computes them from the raw rows, and ReadSummary asks Rollups.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Mintline.Collector;

/// <summary>One event as it arrived: the fields the store keeps apart, and the whole JSON text.</summary>
public sealed record IncomingEvent(string EventId, string Type, long? TimeMs, string? Sid, string? Iid, int? LevelId, string Json);

/// <summary>One ad payment forwarded by the revenue experiments, as it arrived.</summary>
public sealed record RevenueReport(string AdType, double Revenue, string? Udid, string? Sid, long? TimeMs, string Json);

/// <summary>
/// Where the collector keeps events and revenue reports. SQLite on one machine; a studio running
/// several collectors would put a shared server database behind the same calls.
/// </summary>
public interface IEventStore : IDisposable
{
    /// <summary>Stores the events whose identifier is new, all or none; returns how many were new.</summary>
    int Add(IReadOnlyList<IncomingEvent> events);

    /// <summary>The events' JSON texts, newest first, optionally of one type and one session.</summary>
    IReadOnlyList<string> Recent(string? type, string? sid, int limit);

    /// <summary>Stores one revenue report (each payment is sent once; nothing is deduplicated).</summary>
    void AddRevenue(RevenueReport report);

    /// <summary>Everything the dashboard shows.</summary>
    DashboardData Summary();

    /// <summary>Every number of the dashboard for a filter, from the rollups.</summary>
    Summary ReadSummary(SummaryFilter filter);
}

/// <summary>
/// Sorted by count, largest first, with ties in order of type name.
/// </summary>
public sealed record TypeCount(string Type, long Count);
/// <summary>
/// Replays are part of Starts: a level_start flagged as a replay raises both numbers.
/// </summary>
public sealed record LevelFunnel(int LevelId, long Starts, long Successes, long Replays);
/// <summary>
/// Day is a UTC date such as 1970-01-02. Sessions and Installs count distinct sid and iid values
/// within that day, so a sid that starts on two days counts on both.
/// </summary>
public sealed record DayCount(string Day, long Sessions, long Installs);
/// <summary>
/// Day is the retention_day number the event carries, not a calendar date; Installs counts distinct
/// iid values.
/// </summary>
public sealed record RetentionCount(int Day, long Installs);
/// <summary>
/// Test is the JSON key without its "ab_" prefix, and Group is that key's value as text.
/// </summary>
public sealed record AbGroup(string Test, string Group, long Installs);
/// <summary>
/// Count covers rows of each ad event type, but Revenue is summed for ad_revenue alone and is 0 for
/// the other types.
/// </summary>
public sealed record AdCount(string Type, string AdType, long Count, double Revenue);

/// <summary>Payments of one ad type from devices in one experiment; Experiment is empty for devices whose events have not arrived.</summary>
public sealed record ExperimentRevenue(string Experiment, string AdType, long Payments, double Revenue);

/// <summary>
/// FirstMs and LastMs come from the events' own times, so both are null when the table is empty or
/// no event carries a time.
/// </summary>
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
    IReadOnlyList<ExperimentRevenue> Experiments);

/// <summary>
/// Events in one SQLite file in write-ahead-log mode: one writer connection behind a lock, readers on
/// connections of their own, so the dashboard never waits for an ingest.
/// </summary>
public sealed class SqliteEventStore : IEventStore
{
    private readonly string _connectionString;
    /// <summary>
    /// Open for the life of the store and shared by Add and AddRevenue. A SqliteConnection must not
    /// be used by two threads at once, so take _writeGate before touching it.
    /// </summary>
    private readonly SqliteConnection _writer;
    private readonly object _writeGate = new();

    /// <summary>
    /// Opens or creates the database and returns only when its tables and rollups are ready. The
    /// order matters: journal mode, then tables, then the rollups that are built from them.
    /// </summary>
    public SqliteEventStore(string path)
    {
        var full = Path.GetFullPath(path);
        // SQLite creates a missing file but not a missing directory.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        FilePath = full;
        // With pooling, disposing a reader's connection hands it back for reuse, which keeps one
        // connection per read affordable.
        _connectionString = new SqliteConnectionStringBuilder { DataSource = full, Pooling = true }.ToString();
        _writer = Open();
        // WAL mode is recorded in the database file, so connections opened later have it without
        // asking.
        Exec(_writer, "PRAGMA journal_mode=WAL;");
        // Each statement does nothing on a file that already has the object. The primary key on
        // event_id is what Add's conflict clause relies on to drop repeats, whereas ml_revenue has
        // only a row number as key, so equal reports are both kept.
        Exec(_writer, """
            CREATE TABLE IF NOT EXISTS events(
              event_id    TEXT PRIMARY KEY,
              type        TEXT NOT NULL,
              time_ms     INTEGER,
              sid         TEXT,
              iid         TEXT,
              level_id    INTEGER,
              received_ms INTEGER NOT NULL,
              json        TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS events_type ON events(type, level_id);
            CREATE INDEX IF NOT EXISTS events_sid ON events(sid);
            CREATE INDEX IF NOT EXISTS events_time ON events(time_ms);
            CREATE TABLE IF NOT EXISTS ml_revenue(
              id          INTEGER PRIMARY KEY,
              ad_type     TEXT NOT NULL,
              revenue     REAL NOT NULL,
              udid        TEXT,
              sid         TEXT,
              time_ms     INTEGER,
              received_ms INTEGER NOT NULL,
              json        TEXT NOT NULL
            );
            """);
        // Asked before EnsureSchemaAsync runs, so the answer describes the file as it was found;
        // the rebuild below waits until the schema is in place.
        bool rollupsCurrent = Rollups.IsCurrentAsync(_writer, null, default).GetAwaiter().GetResult();
        Rollups.EnsureSchemaAsync(_writer, null, default).GetAwaiter().GetResult();
        // Blocks until the rebuild ends, so opening a large file with outdated rollups can take a
        // while; progress goes to the console.
        if (!rollupsCurrent) Rollups.RebuildAsync(_writer, new Progress<string>(Console.WriteLine), default).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Takes no lock: it reads on its own connection and sees what was committed before it began.
    /// </summary>
    public Summary ReadSummary(SummaryFilter filter)
    {
        using var c = Open();
        return Rollups.ReadAsync(c, filter, default).GetAwaiter().GetResult();
    }

    public string FilePath { get; }

    /// <summary>
    /// Asks the file through a fresh connection, so the answer shows what readers get, not just
    /// what the writer was told.
    /// </summary>
    public string JournalMode
    {
        get
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode;";
            return (string)cmd.ExecuteScalar()!;
        }
    }

    /// <summary>
    /// Gives a ready connection that the caller must dispose. Both settings below belong to a
    /// connection and not to the file, so they are made on each open; busy_timeout lets a statement
    /// wait up to 5000 ms for a lock before it fails.
    /// </summary>
    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        // Durable across a crash of the collector; a power cut may lose the last commits, which the
        // game sends again since it keeps every event until a batch is answered.
        Exec(c, "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000;");
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The first copy of an event wins, whether the repeat is in an earlier batch or in this one:
    /// with b already stored, a batch of a, b, a returns 1. An empty batch returns 0 without taking
    /// the lock.
    /// </summary>
    public int Add(IReadOnlyList<IncomingEvent> events)
    {
        if (events.Count == 0) return 0;
        // One arrival time for the whole batch, used for both the rows and the rollups.
        long received = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        lock (_writeGate)
        {
            // Disposing the transaction without a commit rolls it back, so an exception anywhere
            // below leaves neither raw rows nor rollup changes.
            using var tx = _writer.BeginTransaction();
            using var cmd = _writer.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = """
                INSERT INTO events(event_id, type, time_ms, sid, iid, level_id, received_ms, json)
                VALUES ($id, $type, $time, $sid, $iid, $level, $received, $json)
                ON CONFLICT(event_id) DO NOTHING;
                """;
            // The parameters are created once and only their values change in the loop, so the
            // prepared statement is reused for each event.
            var id = cmd.Parameters.Add("$id", SqliteType.Text);
            var type = cmd.Parameters.Add("$type", SqliteType.Text);
            var time = cmd.Parameters.Add("$time", SqliteType.Integer);
            var sid = cmd.Parameters.Add("$sid", SqliteType.Text);
            var iid = cmd.Parameters.Add("$iid", SqliteType.Text);
            var level = cmd.Parameters.Add("$level", SqliteType.Integer);
            cmd.Parameters.AddWithValue("$received", received);
            var json = cmd.Parameters.Add("$json", SqliteType.Text);
            cmd.Prepare();
            var inserted = new List<IncomingEvent>(events.Count);
            foreach (var e in events)
            {
                id.Value = e.EventId;
                type.Value = e.Type;
                // SQLite's provider rejects a parameter whose value is a plain null, so absent
                // fields must be given as DBNull.
                time.Value = (object?)e.TimeMs ?? DBNull.Value;
                sid.Value = (object?)e.Sid ?? DBNull.Value;
                iid.Value = (object?)e.Iid ?? DBNull.Value;
                level.Value = (object?)e.LevelId ?? DBNull.Value;
                json.Value = e.Json;
                // The insert reports 1 row when stored and 0 when the identifier exists, which
                // separates new events from repeats.
                if (cmd.ExecuteNonQuery() == 1) inserted.Add(e);
            }
            // Gets the new events only, so a batch sent again is not counted twice, and runs
            // before the commit so that counts and rows appear together.
            Rollups.ApplyAsync(_writer, tx, inserted, received, default).GetAwaiter().GetResult();
            tx.Commit();
            return inserted.Count;
        }
    }

    /// <summary>
    /// A single statement that commits by itself. The lock also keeps it out of a transaction that
    /// Add has open on the same connection.
    /// </summary>
    public void AddRevenue(RevenueReport report)
    {
        lock (_writeGate)
        {
            using var cmd = _writer.CreateCommand();
            cmd.CommandText = """
                INSERT INTO ml_revenue(ad_type, revenue, udid, sid, time_ms, received_ms, json)
                VALUES ($type, $revenue, $udid, $sid, $time, $received, $json);
                """;
            cmd.Parameters.AddWithValue("$type", report.AdType);
            cmd.Parameters.AddWithValue("$revenue", report.Revenue);
            cmd.Parameters.AddWithValue("$udid", (object?)report.Udid ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$sid", (object?)report.Sid ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$time", (object?)report.TimeMs ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$received", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            cmd.Parameters.AddWithValue("$json", report.Json);
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// A null type or sid switches that filter off.
    /// </summary>
    public IReadOnlyList<string> Recent(string? type, string? sid, int limit)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        // An event without a time is placed by its arrival time; among equal times the row
        // inserted last comes first.
        cmd.CommandText = """
            SELECT json FROM events
            WHERE ($type IS NULL OR type = $type) AND ($sid IS NULL OR sid = $sid)
            ORDER BY COALESCE(time_ms, received_ms) DESC, rowid DESC
            LIMIT $limit;
            """;
        cmd.Parameters.AddWithValue("$type", (object?)type ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$sid", (object?)sid ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$limit", limit);
        var list = new List<string>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(r.GetString(0));
        return list;
    }

    public DashboardData Summary()
    {
        using var c = Open();
        // One read transaction gives all the queries below the same snapshot, so the totals and
        // the breakdowns agree even while Add commits. Deferred, it takes no write lock and so
        // does not hold up the writer.
        using var tx = c.BeginTransaction(deferred: true);
        // Reads a whole result into a list and closes its reader before the next query starts.
        List<T> Rows<T>(string sql, Func<SqliteDataReader, T> row)
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            using var r = cmd.ExecuteReader();
            var list = new List<T>();
            while (r.Read()) list.Add(row(r));
            return list;
        }
        static long? NullableLong(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetInt64(i);

        // An aggregate without GROUP BY gives exactly one row even on an empty table, so the index
        // is valid. COUNT(DISTINCT) skips nulls, so events without a sid or iid add nothing there.
        var totals = Rows("""
            SELECT COUNT(*), COUNT(DISTINCT sid), COUNT(DISTINCT iid), MIN(time_ms), MAX(time_ms) FROM events;
            """, r => (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), NullableLong(r, 3), NullableLong(r, 4)))[0];
        var types = Rows("SELECT type, COUNT(*) FROM events GROUP BY type ORDER BY COUNT(*) DESC, type;",
            r => new TypeCount(r.GetString(0), r.GetInt64(1)));
        // A comparison yields 0 or 1 in SQLite, so SUM counts the matches; a JSON true is
        // extracted as 1 and therefore counts as a replay.
        var funnel = Rows("""
            SELECT level_id,
                   SUM(type = 'level_start'),
                   SUM(type = 'level_success'),
                   SUM(type = 'level_start' AND json_extract(json, '$.replay') = 1)
            FROM events
            WHERE level_id IS NOT NULL AND type IN ('level_start', 'level_success')
            GROUP BY level_id ORDER BY level_id;
            """, r => new LevelFunnel(r.GetInt32(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));
        // Integer division drops the milliseconds: 86399999 becomes 86399 s, still 1970-01-01, and
        // 86400000 becomes 86400 s, 1970-01-02. CASE without ELSE gives null for the other type,
        // which the distinct count ignores.
        var days = Rows("""
            SELECT date(time_ms / 1000, 'unixepoch') AS day,
                   COUNT(DISTINCT CASE WHEN type = 'session_start' THEN sid END),
                   COUNT(DISTINCT CASE WHEN type = 'install' THEN iid END)
            FROM events WHERE time_ms IS NOT NULL AND type IN ('session_start', 'install')
            GROUP BY day ORDER BY day;
            """, r => new DayCount(r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
        // The cast puts 7 and "7" in one group, and an iid that reports the same day twice counts
        // once.
        var retention = Rows("""
            SELECT CAST(json_extract(json, '$.retention_day') AS INTEGER) AS d, COUNT(DISTINCT iid)
            FROM events WHERE type = 'retention' AND d IS NOT NULL GROUP BY d ORDER BY d;
            """, r => new RetentionCount(r.GetInt32(0), r.GetInt64(1)));
        // Every event carries the player's groups; the session starts are enough to see them all.
        var ab = Rows("""
            SELECT substr(j.key, 4), CAST(j.value AS TEXT), COUNT(DISTINCT e.iid)
            FROM events e, json_each(e.json) j
            WHERE e.type IN ('session_start', 'install') AND j.key LIKE 'ab\_%' ESCAPE '\'
            GROUP BY 1, 2 ORDER BY 1, CAST(j.value AS INTEGER);
            """, r => new AbGroup(r.GetString(0), r.GetString(1), r.GetInt64(2)));
        // The ad type is read as a raw value and converted, since the JSON may hold a number
        // there. The outer COALESCE turns the null sum of types without revenue into 0.
        var ads = Rows("""
            SELECT type, COALESCE(json_extract(json, '$.ad_type'), 'UNKNOWN'), COUNT(*),
                   COALESCE(SUM(CASE WHEN type = 'ad_revenue' THEN json_extract(json, '$.ad_revenue') END), 0)
            FROM events WHERE type IN ('ad_starting', 'ad_started', 'ad_displayed', 'ad_revenue')
            GROUP BY 1, 2 ORDER BY 1, 2;
            """, r => new AdCount(r.GetString(0), Convert.ToString(r.GetValue(1), CultureInfo.InvariantCulture) ?? "UNKNOWN", r.GetInt64(2), r.GetDouble(3)));
        // A report names no experiment: the device's events do, by their "experiment_" flags. A device in
        // two experiments counts in both.
        var experiments = Rows("""
            WITH enrolled AS (
              SELECT DISTINCT json_extract(e.json, '$.udid') AS udid, substr(j.key, 12) AS experiment
              FROM events e, json_each(e.json) j
              WHERE e.type IN ('session_start', 'install') AND j.key LIKE 'experiment\_%' ESCAPE '\' AND j.type = 'true'
            )
            SELECT COALESCE(n.experiment, ''), r.ad_type, COUNT(*), SUM(r.revenue)
            FROM ml_revenue r LEFT JOIN enrolled n ON n.udid = r.udid
            GROUP BY 1, 2 ORDER BY COALESCE(n.experiment, '') = '', 1, 2;
            """, r => new ExperimentRevenue(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetDouble(3)));
        return new DashboardData(totals.Item1, totals.Item2, totals.Item3, totals.Item4, totals.Item5, types, funnel, days, retention, ab, ads, experiments);
    }

    /// <summary>
    /// Waits for a write in progress before closing the writer. Readers own their connections and
    /// are not waited for.
    /// </summary>
    public void Dispose()
    {
        lock (_writeGate) _writer.Dispose();
    }
}
