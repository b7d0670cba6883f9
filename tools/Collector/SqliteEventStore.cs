/*
 * Keeps events, revenue reports and quarantined input in SQLite, and reads them back as pages and
 * dashboard figures. The constructor opens the writer connection, switches the journal mode and
 * migrates the schema before it creates the commit queue, so queued writes meet the current
 * tables. AddAsync and AddRevenueAsync hand their work to that queue, which calls WriteGroup to
 * store a group and its rollups in one transaction. WriteGroup, DeleteOlderThanAsync and
 * DisposeAsync share the writer connection and take turns on it through a semaphore. Reads open
 * connections of their own.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Mintline.Collector;

/// <summary>
/// Events in one SQLite file in write-ahead-log mode: one writer connection that commits the batches of
/// concurrent requests together (group commit), readers on connections of their own, so the dashboard
/// never waits for an ingest. Disposing it checkpoints the log into the file, which then holds every
/// acknowledged event alone.
/// </summary>
public sealed class SqliteEventStore : IEventStore
{
    /// <summary>The schema this build writes (kept in the file's user_version): 3 adds the rollups.</summary>
    public const int SchemaVersion = 3;

    /// <summary>
    /// Also the key of the connection pool: ClearPool finds the pooled connections by this exact
    /// text, so Open and the clean-up code must use the same string.
    /// </summary>
    private readonly string _connectionString;
    /// <summary>
    /// Once the constructor is done, use this only while holding _writeGate: a connection carries
    /// one transaction at a time, and two users would mix their commands.
    /// </summary>
    private readonly SqliteConnection _writer;
    /// <summary>
    /// A semaphore and not a lock, because WriteGroup holds it across an await.
    /// </summary>
    private readonly SemaphoreSlim _writeGate = new(1, 1);
    private readonly GroupCommit _commits;
    private readonly ILogger _log;
    /// <summary>
    /// Written while _writeGate is held. DeleteOlderThanAsync tests it after taking the gate, so it
    /// can't change during a step.
    /// </summary>
    private bool _disposed;

    public SqliteEventStore(string path, ILogger? log = null)
    {
        _log = log ?? NullLogger.Instance;
        var full = Path.GetFullPath(path);
        // Tested first so that a folder gets a fault of its own and not SQLite's general "cannot
        // open" error.
        if (Directory.Exists(full)) throw new StoreOpenException(StoreFault.IsFolder, $"the database {full} is a folder");
        try
        {
            // SQLite creates a missing file but not the folder it belongs in. An existing folder
            // is left as it is.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreOpenException(StoreFault.CannotWrite, $"the database's folder {Path.GetDirectoryName(full)} cannot be created: {e.Message}", e);
        }
        // Set before Migrate runs, because Migrate puts the path into its error messages.
        FilePath = full;
        _connectionString = new SqliteConnectionStringBuilder { DataSource = full, Pooling = true }.ToString();
        try
        {
            _writer = Open();
            // Write-ahead mode is recorded in the file itself, so the connections made later by
            // Open find it in place.
            Exec(_writer, "PRAGMA journal_mode=WAL;");
            Migrate();
            // Comes last, so no group can be written while Migrate is still changing tables on the
            // same connection.
            _commits = new GroupCommit(WriteGroup);
        }
        catch (SqliteException e)
        {
            // ClearPool looks only at the connection string, so a new connection that was never
            // opened is enough to name the pool.
            SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
            // These are SQLite's primary result codes: 26 is NOTADB, 8 READONLY, 14 CANTOPEN and
            // 23 AUTH. Other codes share the NotADatabase fault and differ by message and inner
            // exception.
            throw e.SqliteErrorCode switch
            {
                26 => new StoreOpenException(StoreFault.NotADatabase, $"{full} is not an SQLite database", e),
                8 or 14 or 23 => new StoreOpenException(StoreFault.CannotWrite, $"the database {full} cannot be opened for writing: {e.Message}", e),
                _ => new StoreOpenException(StoreFault.NotADatabase, $"the database {full} cannot be used: {e.Message}", e),
            };
        }
    }

    public string FilePath { get; }

    /// <summary>
    /// Asks through a new connection, so the answer is the mode the file is in and not a setting
    /// remembered from the constructor.
    /// </summary>
    public string JournalMode
    {
        get
        {
            using var c = Open();
            return (string)Scalar(c, "PRAGMA journal_mode;")!;
        }
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        // Durable across a crash of the collector; a power cut may lose the last commits, which the
        // game sends again since it keeps every event until a batch is answered.
        Exec(c, "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000;");
        return c;
    }

    /// <summary>
    /// While a transaction is open on the connection, tx must be that transaction:
    /// Microsoft.Data.Sqlite refuses a command that doesn't carry it. The text may hold several
    /// statements, which run in order.
    /// </summary>
    private static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// SQLite integers arrive as a boxed long, so callers must cast to long first; a direct cast to
    /// int would throw.
    /// </summary>
    private static object? Scalar(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// Has no IF NOT EXISTS, so a table named events must be renamed away first, as
    /// MigrateToChecked does. The UNIQUE on event_id is what Insert's conflict clause relies on.
    /// seq is an alias of the rowid, which is why the indexes below end in it without naming it.
    /// </summary>
    private const string EventsTable = """
        CREATE TABLE events(
          seq           INTEGER PRIMARY KEY,
          event_id      TEXT NOT NULL UNIQUE,
          type          TEXT NOT NULL,
          time_ms       INTEGER,
          at_ms         INTEGER NOT NULL,
          received_ms   INTEGER NOT NULL,
          sid           TEXT,
          iid           TEXT,
          udid          TEXT,
          level_id      INTEGER,
          replay        INTEGER,
          duration      REAL,
          retention_day INTEGER,
          ad_type       TEXT,
          ad_revenue    REAL,
          version       TEXT,
          os            TEXT,
          json          TEXT NOT NULL
        );
        """;

    // Each filter of the events API has an index that also gives the order (the rowid comes last).
    private const string EventIndexes = """
        DROP INDEX IF EXISTS events_type;
        DROP INDEX IF EXISTS events_sid;
        CREATE INDEX IF NOT EXISTS events_at ON events(at_ms);
        CREATE INDEX IF NOT EXISTS events_type_at ON events(type, at_ms);
        CREATE INDEX IF NOT EXISTS events_sid_at ON events(sid, at_ms);
        CREATE INDEX IF NOT EXISTS events_iid_at ON events(iid, at_ms);
        """;

    /// <summary>
    /// A newer schema is refused, a current one is only topped up, and anything older is changed
    /// inside one transaction, so a failure there leaves the file as it was.
    /// </summary>
    private void Migrate()
    {
        // A newly created file reports 0, so it takes the same path as an old one, without events
        // to carry over.
        long version = (long)Scalar(_writer, "PRAGMA user_version;")!;
        if (version > SchemaVersion)
            throw new StoreOpenException(StoreFault.SchemaNewer, $"the database {FilePath} has schema {version}, newer than this collector's {SchemaVersion}");
        // Both stamps must be current: the file's user_version and the one the rollups keep for
        // themselves. A file at version 3 with outdated rollups goes on to the transaction below.
        if (version == SchemaVersion && Blocking(() => Rollups.IsCurrentAsync(_writer, null, CancellationToken.None)))
        {
            Blocking(() => Rollups.EnsureSchemaAsync(_writer, null, CancellationToken.None));
            return;
        }
        bool rebuild;
        // BeginTransaction without arguments takes SQLite's write lock at once, so the version
        // read next can't change before the commit.
        using (var tx = _writer.BeginTransaction())
        {
            // Another collector may have migrated the file while this one waited for the write lock.
            version = (long)Scalar(_writer, "PRAGMA user_version;", tx)!;
            if (version > SchemaVersion)
                throw new StoreOpenException(StoreFault.SchemaNewer, $"the database {FilePath} has schema {version}, newer than this collector's {SchemaVersion}");
            bool hasEvents = (long)Scalar(_writer, "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'events';", tx)! > 0;
            // Versions 0 and 1 get new tables and a check of their events; version 2 skips this
            // and needs only the indexes and rollups.
            if (version < 2) MigrateToChecked(hasEvents, tx);
            if (version < SchemaVersion) Exec(_writer, EventIndexes, tx);
            // Asked before the schema is ensured, which stamps the rollups current.
            bool current = Blocking(() => Rollups.IsCurrentAsync(_writer, tx, CancellationToken.None));
            Blocking(() => Rollups.EnsureSchemaAsync(_writer, tx, CancellationToken.None));
            // hasEvents was read before the migration, so a new file skips the rebuild. The inner
            // LIMIT 1 stops at the first row, which keeps the question cheap on a large table. If
            // the check above moved every old event to the quarantine, the count is 0 and nothing
            // is rebuilt.
            rebuild = !current && hasEvents && (long)Scalar(_writer, "SELECT COUNT(*) FROM (SELECT 1 FROM events LIMIT 1);", tx)! > 0;
            // Unstamped until rebuilt: stopped half way, the next start rebuilds again.
            if (rebuild) Exec(_writer, "DELETE FROM ru_meta WHERE k = 'schema';", tx);
            Exec(_writer, $"PRAGMA user_version = {SchemaVersion};", tx);
            tx.Commit();
        }
        // Runs after the commit but still inside the constructor, so new events can't arrive while
        // the rollups are being rebuilt.
        if (rebuild)
        {
            _log.LogInformation("store: rebuilding the rollups from the stored events");
            Blocking(() => Rollups.RebuildAsync(_writer, new LogProgress(_log), CancellationToken.None));
            _log.LogInformation("store: rollups rebuilt");
        }
    }

    /// <summary>
    /// Expects the caller's open transaction. With old set, the existing events table is moved
    /// aside, read through the ingest check and then dropped; otherwise only empty tables are made.
    /// </summary>
    private void MigrateToChecked(bool old, SqliteTransaction tx)
    {
        // Indexes follow a renamed table and keep their names, so they are dropped explicitly.
        if (old) Exec(_writer, "ALTER TABLE events RENAME TO events_v1; DROP INDEX IF EXISTS events_type; DROP INDEX IF EXISTS events_sid; DROP INDEX IF EXISTS events_time;", tx);
        // ml_revenue may already exist, and then its rows stay. events and quarantine must not
        // exist at this point: a plain CREATE fails on them and the migration rolls back.
        Exec(_writer, EventsTable + """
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
            CREATE TABLE quarantine(
              id          INTEGER PRIMARY KEY,
              received_ms INTEGER NOT NULL,
              sender      TEXT,
              endpoint    TEXT NOT NULL,
              idx         INTEGER,
              reason      TEXT NOT NULL,
              raw         TEXT NOT NULL,
              raw_bytes   INTEGER NOT NULL
            );
            CREATE INDEX quarantine_reason ON quarantine(reason);
            """, tx);
        // The CREATE above doesn't name report_id, so a new table and an older one both get it
        // here. The test is needed because adding a column that exists is an error.
        if (!Columns("ml_revenue", tx).Contains("report_id")) Exec(_writer, "ALTER TABLE ml_revenue ADD COLUMN report_id TEXT;", tx);
        // InsertRevenue's ON CONFLICT(report_id) needs this unique index. SQLite treats NULLs as
        // distinct, so any number of reports without an identifier can be stored.
        Exec(_writer, "CREATE UNIQUE INDEX IF NOT EXISTS ml_revenue_report ON ml_revenue(report_id);", tx);
        if (old) CheckStoredEvents(tx);
    }

    /// <summary>
    /// Task.Run leaves the caller's synchronisation context behind, so the awaited work can't wait
    /// for the thread blocked here. GetAwaiter().GetResult() rethrows the exception itself and not
    /// an AggregateException, which lets the constructor's catch of SqliteException match.
    /// </summary>
    private static void Blocking(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    private static T Blocking<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>
    /// The table name goes straight into the SQL text, so pass a constant, never input. An unknown
    /// table gives an empty set.
    /// </summary>
    private HashSet<string> Columns(string table, SqliteTransaction tx)
    {
        using var cmd = _writer.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = $"SELECT name FROM pragma_table_info('{table}');";
        using var r = cmd.ExecuteReader();
        var names = new HashSet<string>();
        while (r.Read()) names.Add(r.GetString(0));
        return names;
    }

    /// <summary>
    /// Events stored before the values were checked at ingest go through the same check: the good ones
    /// into the new table, the others into the quarantine, so no stored row can break the dashboard.
    /// </summary>
    private void CheckStoredEvents(SqliteTransaction tx)
    {
        long total = (long)Scalar(_writer, "SELECT COUNT(*) FROM events_v1;", tx)!;
        _log.LogInformation("store: checking {Total} events stored by an earlier collector", total);
        using var read = _writer.CreateCommand();
        read.Transaction = tx;
        // Old rows are read in rowid order, so they get their new seq in that order, and where an
        // event_id occurs twice the earlier row is kept.
        read.CommandText = "SELECT json, received_ms FROM events_v1 ORDER BY rowid;";
        using var r = read.ExecuteReader();
        var events = new List<IncomingEvent>();
        var aside = new List<QuarantineItem>();
        long done = 0, kept = 0, refused = 0;
        while (true)
        {
            // The false of the last read doesn't leave the loop at once: that pass still has to
            // write what remains in the two lists.
            bool more = r.Read();
            if (more)
            {
                string json = r.GetString(0);
                long received = r.GetInt64(1);
                // The brackets make the stored object a batch of one, so it can go through the
                // batch parser. A null batch means the text could not be read as a batch, and the
                // raw row is set aside with the parser's error.
                var (batch, error) = EventCheck.ParseBatch("[" + json + "]", received, null, "migration");
                if (batch is null) aside.Add(QuarantineItem.Of(received, null, "migration", null, error!, json));
                else
                {
                    events.AddRange(batch.Events);
                    // The position is cleared because it would refer to the one-element array made
                    // here, not to anything a sender sent.
                    aside.AddRange(batch.Quarantined.Select(q => q with { Index = null }));
                }
                done++;
            }
            // Writing in portions bounds the memory used. 25,000 rows that give one item each are
            // written as 10,000, 10,000 and, on the last pass, 5,000; with 20,000 the last pass
            // finds nothing to write.
            if (events.Count + aside.Count >= 10_000 || (!more && events.Count + aside.Count > 0))
            {
                // Counts the rows that were new, so an event with a repeated identifier is in
                // neither kept nor refused, and the two may add up to less than total.
                kept += Insert(events, tx).Count;
                refused += aside.Count;
                InsertQuarantine(aside, tx);
                events.Clear();
                aside.Clear();
                _log.LogInformation("store: checked {Done} of {Total} events", done, total);
            }
            if (!more) break;
        }
        // SQLite won't drop a table that an open statement is still reading, so the reader is
        // closed first.
        r.Close();
        Exec(_writer, "DROP TABLE events_v1;", tx);
        _log.LogInformation("store: {Kept} events kept, {Refused} moved to the quarantine", kept, refused);
    }

    // ---------------------------------------------------------------- writing

    public Task<AddResult> AddAsync(IReadOnlyList<IncomingEvent> events, IReadOnlyList<QuarantineItem> quarantined, CancellationToken cancel = default)
        => _commits.EnqueueBatch(events, quarantined);

    /// <summary>
    /// Goes through the same queue as the event batches, so a report can share a transaction with
    /// them. WriteGroup reports a new row as a count of 1 and a report identifier already stored as
    /// 0.
    /// </summary>
    public Task<bool> AddRevenueAsync(RevenueReport report, CancellationToken cancel = default)
        => _commits.EnqueueRevenue(report);

    // One transaction for every request in the group, each request's new events with their rollups.
    private async Task<IReadOnlyList<AddResult>> WriteGroup(IReadOnlyList<WriteRequest> group, CancellationToken cancel)
    {
        // Waits outside the try: a cancelled wait has taken no permit, and the finally must not
        // give one back.
        await _writeGate.WaitAsync(cancel);
        try
        {
            // If anything below throws, disposing the uncommitted transaction rolls back the whole
            // group, not just the request that failed.
            using var tx = _writer.BeginTransaction();
            // Holds one result per request in the order of the group, so revenue reports must add
            // an entry too.
            var results = new List<AddResult>(group.Count);
            var counted = new List<IncomingEvent>();
            // The latest arrival among the event requests, handed to the rollups; revenue reports
            // leave it unchanged.
            long latest = 0;
            foreach (var w in group)
            {
                if (w.Revenue is { } report)
                {
                    results.Add(new AddResult(InsertRevenue(report, w.ReceivedMs, tx) ? 1 : 0, 0, 0));
                    continue;
                }
                var inserted = Insert(w.Events, tx);
                InsertQuarantine(w.Quarantined, tx);
                counted.AddRange(inserted);
                latest = Math.Max(latest, w.ReceivedMs);
                // Five events of which two were already stored give 3 and 2, followed by the
                // number quarantined. An event sent twice within one group is new for the first
                // request and a duplicate for the second.
                results.Add(new AddResult(inserted.Count, w.Events.Count - inserted.Count, w.Quarantined.Count));
            }
            // One call for the whole group: the rollups see each key once per transaction.
            await ApplyRollups(_writer, tx, counted, latest, cancel);
            // Events, quarantine, revenue and rollups become visible together, so a reader can't
            // see events that the rollups haven't counted yet.
            tx.Commit();
            return results;
        }
        finally
        {
            _writeGate.Release();
        }
    }

    /// <summary>Inserts the events whose identifier is new; returns those.</summary>
    private List<IncomingEvent> Insert(IReadOnlyList<IncomingEvent> events, SqliteTransaction tx)
    {
        var inserted = new List<IncomingEvent>(events.Count);
        if (events.Count == 0) return inserted;
        using var cmd = _writer.CreateCommand();
        cmd.Transaction = tx;
        // Only a repeated event_id is passed over. A breach of another rule, such as a NULL type,
        // still throws and undoes the transaction.
        cmd.CommandText = """
            INSERT INTO events(event_id, type, time_ms, at_ms, received_ms, sid, iid, udid, level_id, replay, duration, retention_day, ad_type, ad_revenue, version, os, json)
            VALUES ($id, $type, $time, $at, $received, $sid, $iid, $udid, $level, $replay, $duration, $retention, $adType, $adRevenue, $version, $os, $json)
            ON CONFLICT(event_id) DO NOTHING;
            """;
        // The parameters are created and the statement prepared once; the loop then changes only
        // the values, which spares parsing the SQL for each event. A new column has to be added to
        // the SQL, this list and the loop.
        var p = new Dictionary<string, SqliteParameter>();
        foreach (var (name, type) in new[]
                 {
                     ("$id", SqliteType.Text), ("$type", SqliteType.Text), ("$time", SqliteType.Integer), ("$at", SqliteType.Integer),
                     ("$received", SqliteType.Integer), ("$sid", SqliteType.Text), ("$iid", SqliteType.Text), ("$udid", SqliteType.Text),
                     ("$level", SqliteType.Integer), ("$replay", SqliteType.Integer), ("$duration", SqliteType.Real), ("$retention", SqliteType.Integer),
                     ("$adType", SqliteType.Text), ("$adRevenue", SqliteType.Real), ("$version", SqliteType.Text), ("$os", SqliteType.Text), ("$json", SqliteType.Text),
                 })
            p[name] = cmd.Parameters.Add(name, type);
        cmd.Prepare();
        foreach (var e in events)
        {
            p["$id"].Value = e.EventId;
            p["$type"].Value = e.Type;
            p["$time"].Value = Db(e.TimeMs);
            p["$at"].Value = e.AtMs;
            p["$received"].Value = e.ReceivedMs;
            p["$sid"].Value = Db(e.Sid);
            p["$iid"].Value = Db(e.Iid);
            p["$udid"].Value = Db(e.Udid);
            p["$level"].Value = Db(e.LevelId);
            // Stored as 1, 0 or NULL, so "not stated" stays apart from "no"; the funnel query
            // counts replay = 1.
            p["$replay"].Value = e.Replay is bool b ? (b ? 1 : 0) : DBNull.Value;
            p["$duration"].Value = Db(e.Duration);
            p["$retention"].Value = Db(e.RetentionDay);
            p["$adType"].Value = Db(e.AdType);
            p["$adRevenue"].Value = Db(e.AdRevenue);
            p["$version"].Value = Db(e.Version);
            p["$os"].Value = Db(e.Os);
            p["$json"].Value = e.Json;
            // The statement reports 1 row when it inserted and 0 when the conflict clause skipped
            // it. This also catches an identifier repeated within the same list.
            if (cmd.ExecuteNonQuery() == 1) inserted.Add(e);
        }
        return inserted;
    }

    /// <summary>
    /// Takes only events that Insert found new, so a batch the game sends again isn't counted
    /// twice. With none, the rollups aren't touched.
    /// </summary>
    private static Task ApplyRollups(SqliteConnection c, SqliteTransaction tx, List<IncomingEvent> counted, long latest, CancellationToken cancel)
        => counted.Count == 0 ? Task.CompletedTask : Rollups.ApplyAsync(c, tx, RollupInput.Normalised(counted), latest, cancel);

    /// <summary>
    /// A parameter whose value is a plain null is refused by the provider; SQL's NULL has to be
    /// passed as DBNull.Value.
    /// </summary>
    private static object Db<T>(T? v) where T : struct => v is T x ? x : DBNull.Value;

    /// <summary>
    /// Only null becomes NULL; an empty string is stored as an empty string.
    /// </summary>
    private static object Db(string? v) => (object?)v ?? DBNull.Value;

    /// <summary>
    /// Has no conflict clause, so the same bad input sent twice makes two rows.
    /// </summary>
    private void InsertQuarantine(IReadOnlyList<QuarantineItem> items, SqliteTransaction tx)
    {
        if (items.Count == 0) return;
        using var cmd = _writer.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT INTO quarantine(received_ms, sender, endpoint, idx, reason, raw, raw_bytes)
            VALUES ($received, $sender, $endpoint, $idx, $reason, $raw, $bytes);
            """;
        var received = cmd.Parameters.Add("$received", SqliteType.Integer);
        var sender = cmd.Parameters.Add("$sender", SqliteType.Text);
        var endpoint = cmd.Parameters.Add("$endpoint", SqliteType.Text);
        var idx = cmd.Parameters.Add("$idx", SqliteType.Integer);
        var reason = cmd.Parameters.Add("$reason", SqliteType.Text);
        var raw = cmd.Parameters.Add("$raw", SqliteType.Text);
        var bytes = cmd.Parameters.Add("$bytes", SqliteType.Integer);
        cmd.Prepare();
        foreach (var q in items)
        {
            received.Value = q.ReceivedMs;
            sender.Value = Db(q.Sender);
            endpoint.Value = q.Endpoint;
            idx.Value = Db(q.Index);
            reason.Value = q.Reason;
            raw.Value = q.Raw;
            bytes.Value = q.RawBytes;
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Returns false when the report's identifier is already stored. A report without one can't
    /// conflict, so sending it again adds another row.
    /// </summary>
    private bool InsertRevenue(RevenueReport report, long received, SqliteTransaction tx)
    {
        using var cmd = _writer.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT INTO ml_revenue(ad_type, revenue, udid, sid, time_ms, received_ms, json, report_id)
            VALUES ($type, $revenue, $udid, $sid, $time, $received, $json, $report)
            ON CONFLICT(report_id) DO NOTHING;
            """;
        cmd.Parameters.AddWithValue("$type", report.AdType);
        cmd.Parameters.AddWithValue("$revenue", report.Revenue);
        cmd.Parameters.AddWithValue("$udid", Db(report.Udid));
        cmd.Parameters.AddWithValue("$sid", Db(report.Sid));
        cmd.Parameters.AddWithValue("$time", Db(report.TimeMs));
        cmd.Parameters.AddWithValue("$received", received);
        cmd.Parameters.AddWithValue("$json", report.Json);
        cmd.Parameters.AddWithValue("$report", Db(report.ReportId));
        return cmd.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Removes events strictly older than the cutoff and returns how many; the rollups and the
    /// quarantine are not touched here. batch must be positive, because the loop ends only on a
    /// step that removes fewer rows than batch.
    /// </summary>
    public async Task<long> DeleteOlderThanAsync(long cutoffMs, int batch, CancellationToken cancel = default)
    {
        long deleted = 0;
        while (true)
        {
            int n;
            // Small steps, each its own transaction, so ingest waits for one step at most.
            await _writeGate.WaitAsync(cancel);
            try
            {
                // Has to come after the gate: DisposeAsync closes the writer under it, possibly
                // while this step was waiting.
                ObjectDisposedException.ThrowIf(_disposed, this);
                using var cmd = _writer.CreateCommand();
                // The rows are chosen in a subquery because LIMIT directly on a DELETE needs a
                // special SQLite build. Oldest go first, so a cancelled run leaves the newer
                // events.
                cmd.CommandText = "DELETE FROM events WHERE seq IN (SELECT seq FROM events WHERE at_ms < $cut ORDER BY at_ms LIMIT $n);";
                cmd.Parameters.AddWithValue("$cut", cutoffMs);
                cmd.Parameters.AddWithValue("$n", batch);
                n = cmd.ExecuteNonQuery();
            }
            finally
            {
                _writeGate.Release();
            }
            deleted += n;
            // With 2,500 old rows and a batch of 1,000 the steps remove 1,000, 1,000 and 500, and
            // the short one ends the loop. With exactly 2,000 a third step removes 0 and ends it.
            if (n < batch) return deleted;
        }
    }

    // ---------------------------------------------------------------- reading

    public Task<IReadOnlyList<StoredEvent>> PageAsync(EventQuery query, EventCursor? after, int limit, bool newestFirst, CancellationToken cancel = default)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        // Returns the condition and the order as text and adds the matching parameter values
        // through the callback, so the command must exist before this call.
        var (where, order) = EventSql.Where(query, after, newestFirst, "$", (name, value) => cmd.Parameters.AddWithValue(name, value));
        cmd.CommandText = $"SELECT seq, at_ms, event_id, type, time_ms, received_ms, sid, iid, level_id, json FROM events {where} ORDER BY {order} LIMIT $limit;";
        cmd.Parameters.AddWithValue("$limit", limit);
        var list = new List<StoredEvent>();
        using var r = cmd.ExecuteReader();
        // Columns are read by position, so the SELECT list and these numbers must change together.
        // A level_id too big for an int throws instead of wrapping.
        while (r.Read())
            list.Add(new StoredEvent(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), NullableLong(r, 4), r.GetInt64(5),
                r.IsDBNull(6) ? null : r.GetString(6), r.IsDBNull(7) ? null : r.GetString(7), r.IsDBNull(8) ? null : checked((int)r.GetInt64(8)), r.GetString(9)));
        return Task.FromResult<IReadOnlyList<StoredEvent>>(list);
    }

    /// <summary>
    /// Answers from the rollups, whereas SummaryAsync goes through the stored events. The await
    /// matters: returning the task directly would close the connection before the read had
    /// finished.
    /// </summary>
    public async Task<Summary> ReadSummaryAsync(SummaryFilter filter, CancellationToken cancel = default)
    {
        await using var c = Open();
        return await Rollups.ReadAsync(c, filter, cancel);
    }

    /// <summary>
    /// Reads everything into a list before the reader closes, so the result outlives the command.
    /// The row function must copy values out and not keep the reader.
    /// </summary>
    private static List<T> Rows<T>(SqliteConnection c, SqliteTransaction? tx, string sql, Func<SqliteDataReader, T> row, params (string, object)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(row(r));
        return list;
    }

    /// <summary>
    /// GetInt64 throws on NULL, which MIN and MAX return for an empty table.
    /// </summary>
    private static long? NullableLong(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetInt64(i);

    /// <summary>
    /// SQLite types values and not columns, so a JSON value or an expression may come back as a
    /// number; it is turned into text the same way in any locale. NULL becomes an empty string.
    /// </summary>
    private static string TextOf(SqliteDataReader r, int i) => r.IsDBNull(i) ? "" : Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture) ?? "";

    public Task<DashboardData> SummaryAsync(CancellationToken cancel = default)
    {
        using var c = Open();
        // A deferred transaction takes no write lock, and from its first read on it keeps one
        // snapshot. The queries below therefore agree with each other even if a group is committed
        // between them.
        using var tx = c.BeginTransaction(deferred: true);
        // Every column read here was checked at ingest; the sums are NULL-safe and no value is narrowed unchecked.
        var totals = Rows(c, tx, """
            SELECT COUNT(*), COUNT(DISTINCT sid), COUNT(DISTINCT iid), MIN(at_ms), MAX(at_ms) FROM events;
            """, r => (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), NullableLong(r, 3), NullableLong(r, 4)))[0];
        var types = Rows(c, tx, "SELECT type, COUNT(*) FROM events GROUP BY type ORDER BY COUNT(*) DESC, type;",
            r => new TypeCount(r.GetString(0), r.GetInt64(1)));
        // COUNT skips NULL and a CASE without ELSE yields NULL, so one pass gives three counts.
        // Starts include replays: 10 starts of which 3 are replays read as 10 and 3, not 7 and 3.
        var funnel = Rows(c, tx, """
            SELECT level_id,
                   COUNT(CASE WHEN type = 'level_start' THEN 1 END),
                   COUNT(CASE WHEN type = 'level_success' THEN 1 END),
                   COUNT(CASE WHEN type = 'level_start' AND replay = 1 THEN 1 END)
            FROM events
            WHERE level_id IS NOT NULL AND type IN ('level_start', 'level_success')
            GROUP BY level_id ORDER BY level_id;
            """, r => new LevelFunnel(checked((int)r.GetInt64(0)), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));
        // The division drops the milliseconds and date() works in UTC. Sessions and installs are
        // counted by distinct identifier, so a repeated event adds nothing; a day with neither
        // type has no row.
        var days = Rows(c, tx, """
            SELECT date(at_ms / 1000, 'unixepoch') AS day,
                   COUNT(DISTINCT CASE WHEN type = 'session_start' THEN sid END),
                   COUNT(DISTINCT CASE WHEN type = 'install' THEN iid END)
            FROM events WHERE type IN ('session_start', 'install')
            GROUP BY day ORDER BY day;
            """, r => new DayCount(TextOf(r, 0), r.GetInt64(1), r.GetInt64(2)));
        var retention = Rows(c, tx, """
            SELECT retention_day, COUNT(DISTINCT iid)
            FROM events WHERE type = 'retention' AND retention_day IS NOT NULL GROUP BY retention_day ORDER BY retention_day;
            """, r => new RetentionCount(checked((int)r.GetInt64(0)), r.GetInt64(1)));
        // Every event carries the player's groups; the session starts are enough to see them all.
        var ab = Rows(c, tx, """
            SELECT substr(j.key, 4), CAST(j.value AS TEXT), COUNT(DISTINCT e.iid)
            FROM events e, json_each(e.json) j
            WHERE e.type IN ('session_start', 'install') AND j.key LIKE 'ab\_%' ESCAPE '\' AND j.key NOT IN ('ab_name', 'ab_variant')
            GROUP BY 1, 2 ORDER BY 1, CAST(j.value AS INTEGER);
            """, r => new AbGroup(TextOf(r, 0), TextOf(r, 1), r.GetInt64(2)));
        // TOTAL gives 0.0 where SUM would give NULL, so GetDouble can read groups without revenue.
        // Only ad_revenue rows add to the amount.
        var ads = Rows(c, tx, """
            SELECT type, COALESCE(ad_type, 'UNKNOWN'), COUNT(*), TOTAL(CASE WHEN type = 'ad_revenue' THEN ad_revenue END)
            FROM events WHERE type IN ('ad_starting', 'ad_started', 'ad_displayed', 'ad_revenue')
            GROUP BY 1, 2 ORDER BY 1, 2;
            """, r => new AdCount(r.GetString(0), TextOf(r, 1), r.GetInt64(2), r.GetDouble(3)));
        // A report names no experiment: the device's events do, by their "experiment_" flags. A device in
        // two experiments counts in both.
        var experiments = Rows(c, tx, """
            WITH enrolled AS (
              SELECT DISTINCT e.udid AS udid, substr(j.key, 12) AS experiment
              FROM events e, json_each(e.json) j
              WHERE e.type IN ('session_start', 'install') AND j.key LIKE 'experiment\_%' ESCAPE '\' AND j.type = 'true'
            )
            SELECT COALESCE(n.experiment, ''), r.ad_type, COUNT(*), TOTAL(r.revenue)
            FROM ml_revenue r LEFT JOIN enrolled n ON n.udid = r.udid
            GROUP BY 1, 2 ORDER BY COALESCE(n.experiment, '') = '', 1, 2;
            """, r => new ExperimentRevenue(TextOf(r, 0), TextOf(r, 1), r.GetInt64(2), r.GetDouble(3)));
        // Read in the same transaction, so the quarantine belongs to the same moment as the other
        // figures.
        var quarantine = Quarantine(c, tx, 20);
        return Task.FromResult(new DashboardData(totals.Item1, totals.Item2, totals.Item3, totals.Item4, totals.Item5, types, funnel, days, retention, ab, ads, experiments)
        {
            Quarantine = quarantine,
        });
    }

    /// <summary>
    /// newest limits the listed elements only; the counts by reason cover the whole quarantine.
    /// </summary>
    public Task<QuarantineView> QuarantineAsync(int newest, CancellationToken cancel = default)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: true);
        return Task.FromResult(Quarantine(c, tx, newest));
    }

    private static QuarantineView Quarantine(SqliteConnection c, SqliteTransaction tx, int newest)
    {
        var reasons = Rows(c, tx, "SELECT reason, COUNT(*) FROM quarantine GROUP BY reason ORDER BY COUNT(*) DESC, reason;",
            r => new QuarantineReason(r.GetString(0), r.GetInt64(1)));
        var items = Rows(c, tx, """
            SELECT id, received_ms, sender, endpoint, idx, reason, raw, raw_bytes FROM quarantine ORDER BY id DESC LIMIT $n;
            """, r => new QuarantinedElement(r.GetInt64(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetString(3),
            r.IsDBNull(4) ? null : checked((int)r.GetInt64(4)), r.GetString(5), r.GetString(6), r.GetInt64(7)), ("$n", newest));
        // The total comes from the reasons and not the items: with 500 rows and newest at 20 it is
        // 500, beside 20 items.
        return new QuarantineView(reasons.Sum(x => x.Count), reasons, items);
    }

    // ---------------------------------------------------------------- stopping

    /// <summary>Waits for the writes queued, folds the write-ahead log into the file (TRUNCATE) and closes every connection.</summary>
    // On a thread of its own: a caller's synchronisation context (a game's main thread) never waits on itself.
    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        // A quick way out for a repeated call. Two callers can both get past it, so the flag is
        // tested again under the gate.
        if (_disposed) return;
        // The host may dispose from a thread whose synchronisation context it then blocks: nothing here comes back to it.
        await _commits.DisposeAsync().ConfigureAwait(false);
        // Taken only after the queue has been disposed: its last groups need this gate in
        // WriteGroup, and holding it earlier would leave both sides waiting.
        await _writeGate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_disposed) return;
            // Set before the writer is closed, so a deletion waiting at the gate gets an
            // ObjectDisposedException and not a closed connection.
            _disposed = true;
            // Pooled readers would keep the log open; closed first, the checkpoint can take all of it.
            SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
            // A failed checkpoint is logged and closing goes on. Committed events then remain in
            // the log beside the file, which SQLite reads at the next open, so the two must be
            // kept together.
            try
            {
                Exec(_writer, "PRAGMA wal_checkpoint(TRUNCATE);");
            }
            catch (SqliteException e)
            {
                _log.LogWarning("store: the write-ahead log could not be folded into {File}: {Message}", FilePath, e.Message);
            }
            // Disposing a pooled connection only hands it back to the pool; the second ClearPool
            // is what closes the file.
            _writer.Dispose();
            SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        }
        finally
        {
            // The gate is released but not disposed, so callers still waiting wake up and meet the
            // _disposed test.
            _writeGate.Release();
        }
    }
}
