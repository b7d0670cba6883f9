using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using NpgsqlTypes;

namespace Mintline.Collector;

/// <summary>
/// Events on a PostgreSQL server, shared by any number of collectors: raw events partitioned by day
/// (so that retention drops whole days), each event stored once across instances through a table of
/// identifiers, the rollups upserted in the insert's transaction, and the batches of concurrent
/// requests committed together by a few writers per instance.
/// </summary>
public sealed class PostgresEventStore : IEventStore
{
    public const int SchemaVersion = 3;

    /// <summary>
    /// Transactions one collector runs at once (MINTLINE_PG_WRITERS, default 2): more raise one collector's
    /// rate until the writers wait on each other's rollup rows, which caps the server's total.
    /// </summary>
    internal static int Writers { get; set; } = int.TryParse(Environment.GetEnvironmentVariable("MINTLINE_PG_WRITERS"), out int w) && w > 0 ? w : 2;

    // Serialises schema and partition changes across every collector on the server.
    private const long DdlLock = 0x4d696e746c696e65;

    private readonly NpgsqlDataSource _source;
    private readonly GroupCommit _commits;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<int, bool> _partitions = new();
    private int _disposed;

    public PostgresEventStore(string connection, ILogger? log = null)
    {
        _log = log ?? NullLogger.Instance;
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(ToConnectionString(connection));
        }
        catch (Exception e) when (e is ArgumentException or FormatException or UriFormatException)
        {
            throw new StoreOpenException(StoreFault.BadConnectionString, "the PostgreSQL connection cannot be read: " + CollectorApp.OneLine(e.Message), e);
        }
        builder.MaxPoolSize = Math.Max(builder.MaxPoolSize, Writers + 16);
        Server = $"{builder.Host}:{builder.Port}/{builder.Database}";
        _source = NpgsqlDataSource.Create(builder);
        try
        {
            Task.Run(CreateSchema).GetAwaiter().GetResult();
        }
        catch (PostgresException e) when (e.SqlState != "XX000")
        {
            _source.Dispose();
            throw new StoreOpenException(StoreFault.Unavailable, $"PostgreSQL at {Server} refuses the collector: {CollectorApp.OneLine(e.MessageText)}", e);
        }
        catch (NpgsqlException e)
        {
            _source.Dispose();
            throw new StoreOpenException(StoreFault.Unavailable, $"PostgreSQL at {Server} cannot be reached: {CollectorApp.OneLine(e.Message)}", e);
        }
        catch (StoreOpenException)
        {
            _source.Dispose();
            throw;
        }
        _commits = new GroupCommit(WriteGroup, Writers);
    }

    /// <summary>Host, port and database, for messages (no password).</summary>
    public string Server { get; }

    /// <summary>True for the --db values that name a PostgreSQL server rather than an SQLite file.</summary>
    public static bool Names(string db)
        => db.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || db.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
           || (db.Contains('=') && (db.Contains("host", StringComparison.OrdinalIgnoreCase) || db.Contains("server", StringComparison.OrdinalIgnoreCase)) && !File.Exists(db));

    /// <summary>postgres://user:password@host:port/database?key=value to Npgsql's key=value form; other text unchanged.</summary>
    internal static string ToConnectionString(string db)
    {
        if (!Names(db) || db.Contains(';') || !db.Contains("://")) return db;
        var uri = new Uri(db);
        var b = new NpgsqlConnectionStringBuilder { Host = uri.Host, Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port };
        var path = Uri.UnescapeDataString(uri.AbsolutePath.Trim('/'));
        if (path.Length > 0) b.Database = path;
        if (uri.UserInfo.Length > 0)
        {
            var parts = uri.UserInfo.Split(':', 2);
            b.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length > 1) b.Password = Uri.UnescapeDataString(parts[1]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            b[Uri.UnescapeDataString(kv[0])] = kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "";
        }
        return b.ConnectionString;
    }

    private async Task CreateSchema()
    {
        await using var c = await _source.OpenConnectionAsync();
        await using var tx = await c.BeginTransactionAsync();
        await Exec(c, tx, $"SELECT pg_advisory_xact_lock({DdlLock});");
        await Exec(c, tx, "CREATE TABLE IF NOT EXISTS collector_schema(version INT NOT NULL);");
        await using (var v = new NpgsqlCommand("SELECT max(version) FROM collector_schema;", c, tx))
        {
            if (await v.ExecuteScalarAsync() is int version && version > SchemaVersion)
                throw new StoreOpenException(StoreFault.SchemaNewer, $"the database {Server} has schema {version}, newer than this collector's {SchemaVersion}");
        }
        await Exec(c, tx, """
            CREATE TABLE IF NOT EXISTS event_ids(event_id TEXT PRIMARY KEY, day INT NOT NULL);
            CREATE INDEX IF NOT EXISTS event_ids_day ON event_ids(day);
            CREATE SEQUENCE IF NOT EXISTS events_seq;
            CREATE TABLE IF NOT EXISTS events(
              seq           BIGINT NOT NULL DEFAULT nextval('events_seq'),
              event_id      TEXT NOT NULL,
              day           INT NOT NULL,
              type          TEXT NOT NULL,
              time_ms       BIGINT,
              at_ms         BIGINT NOT NULL,
              received_ms   BIGINT NOT NULL,
              sid           TEXT,
              iid           TEXT,
              udid          TEXT,
              level_id      INT,
              replay        BOOLEAN,
              duration      DOUBLE PRECISION,
              retention_day INT,
              ad_type       TEXT,
              ad_revenue    DOUBLE PRECISION,
              version       TEXT,
              os            TEXT,
              json          TEXT NOT NULL
            ) PARTITION BY RANGE (day);
            CREATE INDEX IF NOT EXISTS events_at ON events(at_ms, seq);
            CREATE INDEX IF NOT EXISTS events_type_at ON events(type, at_ms, seq);
            CREATE INDEX IF NOT EXISTS events_sid_at ON events(sid, at_ms, seq);
            CREATE INDEX IF NOT EXISTS events_iid_at ON events(iid, at_ms, seq);
            CREATE TABLE IF NOT EXISTS ml_revenue(
              id          BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
              ad_type     TEXT NOT NULL,
              revenue     DOUBLE PRECISION NOT NULL,
              udid        TEXT,
              sid         TEXT,
              time_ms     BIGINT,
              received_ms BIGINT NOT NULL,
              json        TEXT NOT NULL,
              report_id   TEXT UNIQUE
            );
            CREATE TABLE IF NOT EXISTS quarantine(
              id          BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
              received_ms BIGINT NOT NULL,
              sender      TEXT,
              endpoint    TEXT NOT NULL,
              idx         INT,
              reason      TEXT NOT NULL,
              raw         TEXT NOT NULL,
              raw_bytes   BIGINT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS quarantine_reason ON quarantine(reason);
            """);
        // Asked before the schema is ensured, which stamps the rollups current; a failed query would end the transaction.
        bool current;
        await using (var meta = new NpgsqlCommand("SELECT to_regclass('ru_meta') IS NOT NULL;", c, tx))
            current = (bool)(await meta.ExecuteScalarAsync())! && await Rollups.IsCurrentAsync(c, tx, CancellationToken.None);
        await Rollups.EnsureSchemaAsync(c, tx, CancellationToken.None);
        bool rebuild = false;
        if (!current)
        {
            await using var any = new NpgsqlCommand("SELECT EXISTS (SELECT 1 FROM events);", c, tx);
            rebuild = (bool)(await any.ExecuteScalarAsync())!;
        }
        // Unstamped until rebuilt: stopped half way, the next start rebuilds again.
        if (rebuild) await Exec(c, tx, "DELETE FROM ru_meta WHERE k = 'schema';");
        await Exec(c, tx, $"DELETE FROM collector_schema; INSERT INTO collector_schema VALUES ({SchemaVersion});");
        if (!rebuild)
        {
            await tx.CommitAsync();
            return;
        }
        // The rebuild's own transaction still holds the lock, so a collector starting meanwhile waits and then finds the rollups current.
        await Exec(c, tx, $"SELECT pg_advisory_lock({DdlLock});");
        await tx.CommitAsync();
        try
        {
            _log.LogInformation("store: rebuilding the rollups from the stored events");
            await Rollups.RebuildAsync(c, new LogProgress(_log), CancellationToken.None);
            _log.LogInformation("store: rollups rebuilt");
        }
        finally
        {
            await Exec(c, null, $"SELECT pg_advisory_unlock({DdlLock});");
        }
    }

    private static async Task Exec(NpgsqlConnection c, NpgsqlTransaction? tx, string sql, CancellationToken cancel = default)
    {
        await using var cmd = new NpgsqlCommand(sql, c, tx);
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    // ---------------------------------------------------------------- writing

    public Task<AddResult> AddAsync(IReadOnlyList<IncomingEvent> events, IReadOnlyList<QuarantineItem> quarantined, CancellationToken cancel = default)
        => _commits.EnqueueBatch(events, quarantined);

    public Task<bool> AddRevenueAsync(RevenueReport report, CancellationToken cancel = default)
        => _commits.EnqueueRevenue(report);

    private async Task<IReadOnlyList<AddResult>> WriteGroup(IReadOnlyList<WriteRequest> group, CancellationToken cancel)
    {
        await using var c = await _source.OpenConnectionAsync(cancel);
        await EnsurePartitions(c, group.SelectMany(w => w.Events).Select(e => e.Day).Distinct(), cancel);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await using var tx = await c.BeginTransactionAsync(cancel);
                var results = new List<AddResult>(group.Count);
                var counted = new List<IncomingEvent>();
                long latest = 0;
                foreach (var w in group)
                {
                    if (w.Revenue is { } report)
                    {
                        results.Add(new AddResult(await InsertRevenue(c, tx, report, w.ReceivedMs, cancel) ? 1 : 0, 0, 0));
                        continue;
                    }
                    var inserted = await Insert(c, tx, w.Events, cancel);
                    await InsertQuarantine(c, tx, w.Quarantined, cancel);
                    counted.AddRange(inserted);
                    latest = Math.Max(latest, w.ReceivedMs);
                    results.Add(new AddResult(inserted.Count, w.Events.Count - inserted.Count, w.Quarantined.Count));
                }
                // One call for the whole group: the rollups see each key once per transaction.
                await ApplyRollups(c, tx, counted, latest, cancel);
                await tx.CommitAsync(cancel);
                return results;
            }
            // Two collectors locking the same identifiers or rollup rows in another order: one gives way and runs again.
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure && attempt < 5)
            {
                _log.LogDebug("store: {State} on attempt {Attempt}, writing again", e.SqlState, attempt);
            }
        }
    }

    private static Task ApplyRollups(NpgsqlConnection c, NpgsqlTransaction tx, List<IncomingEvent> counted, long latest, CancellationToken cancel)
        => counted.Count == 0 ? Task.CompletedTask : Rollups.ApplyAsync(c, tx, RollupInput.Normalised(counted), latest, cancel);

    private async Task EnsurePartitions(NpgsqlConnection c, IEnumerable<int> days, CancellationToken cancel)
    {
        foreach (int day in days)
        {
            if (_partitions.ContainsKey(day)) continue;
            await using (var tx = await c.BeginTransactionAsync(cancel))
            {
                await Exec(c, tx, $"SELECT pg_advisory_xact_lock({DdlLock}); CREATE TABLE IF NOT EXISTS {Partition(day)} PARTITION OF events FOR VALUES FROM ({day}) TO ({day + 1});", cancel);
                await tx.CommitAsync(cancel);
            }
            _partitions[day] = true;
        }
    }

    private static string Partition(int day) => "events_d" + day.ToString(CultureInfo.InvariantCulture);

    /// <summary>Claims the identifiers (sorted, so that concurrent writers lock them in one order) and inserts the events whose claim was new.</summary>
    private static async Task<List<IncomingEvent>> Insert(NpgsqlConnection c, NpgsqlTransaction tx, IReadOnlyList<IncomingEvent> events, CancellationToken cancel)
    {
        var inserted = new List<IncomingEvent>(events.Count);
        if (events.Count == 0) return inserted;
        var claimed = new HashSet<string>(StringComparer.Ordinal);
        await using (var claim = new NpgsqlCommand("""
            INSERT INTO event_ids(event_id, day)
            SELECT id, day FROM unnest(@ids, @days) AS u(id, day) ORDER BY id
            ON CONFLICT (event_id) DO NOTHING RETURNING event_id;
            """, c, tx))
        {
            claim.Parameters.Add(new NpgsqlParameter<string[]>("ids", events.Select(e => e.EventId).ToArray()));
            claim.Parameters.Add(new NpgsqlParameter<int[]>("days", events.Select(e => e.Day).ToArray()));
            await using var r = await claim.ExecuteReaderAsync(cancel);
            while (await r.ReadAsync(cancel)) claimed.Add(r.GetString(0));
        }
        foreach (var e in events)
            if (claimed.Remove(e.EventId)) inserted.Add(e);
        if (inserted.Count == 0) return inserted;

        await using var cmd = new NpgsqlCommand("""
            INSERT INTO events(event_id, day, type, time_ms, at_ms, received_ms, sid, iid, udid, level_id, replay, duration, retention_day, ad_type, ad_revenue, version, os, json)
            SELECT * FROM unnest(@id, @day, @type, @time, @at, @received, @sid, @iid, @udid, @level, @replay, @duration, @retention, @adType, @adRevenue, @version, @os, @json);
            """, c, tx);
        void Array<T>(string name, NpgsqlDbType type, Func<IncomingEvent, T> value)
            => cmd.Parameters.Add(new NpgsqlParameter(name, NpgsqlDbType.Array | type) { Value = inserted.Select(value).ToArray() });
        Array("id", NpgsqlDbType.Text, e => e.EventId);
        Array("day", NpgsqlDbType.Integer, e => e.Day);
        Array("type", NpgsqlDbType.Text, e => e.Type);
        Array("time", NpgsqlDbType.Bigint, e => e.TimeMs);
        Array("at", NpgsqlDbType.Bigint, e => e.AtMs);
        Array("received", NpgsqlDbType.Bigint, e => e.ReceivedMs);
        Array("sid", NpgsqlDbType.Text, e => e.Sid);
        Array("iid", NpgsqlDbType.Text, e => e.Iid);
        Array("udid", NpgsqlDbType.Text, e => e.Udid);
        Array("level", NpgsqlDbType.Integer, e => e.LevelId);
        Array("replay", NpgsqlDbType.Boolean, e => e.Replay);
        Array("duration", NpgsqlDbType.Double, e => e.Duration);
        Array("retention", NpgsqlDbType.Integer, e => e.RetentionDay);
        Array("adType", NpgsqlDbType.Text, e => e.AdType);
        Array("adRevenue", NpgsqlDbType.Double, e => e.AdRevenue);
        Array("version", NpgsqlDbType.Text, e => e.Version);
        Array("os", NpgsqlDbType.Text, e => e.Os);
        Array("json", NpgsqlDbType.Text, e => e.Json);
        await cmd.ExecuteNonQueryAsync(cancel);
        return inserted;
    }

    // PostgreSQL's text holds no NUL character; a quarantined body may.
    private static string Safe(string s) => s.Contains('\0') ? s.Replace('\0', '\uFFFD') : s;

    private static async Task InsertQuarantine(NpgsqlConnection c, NpgsqlTransaction tx, IReadOnlyList<QuarantineItem> items, CancellationToken cancel)
    {
        if (items.Count == 0) return;
        await using var cmd = new NpgsqlCommand("""
            INSERT INTO quarantine(received_ms, sender, endpoint, idx, reason, raw, raw_bytes)
            SELECT * FROM unnest(@received, @sender, @endpoint, @idx, @reason, @raw, @bytes);
            """, c, tx);
        cmd.Parameters.Add(new NpgsqlParameter<long[]>("received", items.Select(q => q.ReceivedMs).ToArray()));
        cmd.Parameters.Add(new NpgsqlParameter("sender", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = items.Select(q => q.Sender is null ? null : Safe(q.Sender)).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter<string[]>("endpoint", items.Select(q => Safe(q.Endpoint)).ToArray()));
        cmd.Parameters.Add(new NpgsqlParameter("idx", NpgsqlDbType.Array | NpgsqlDbType.Integer) { Value = items.Select(q => q.Index).ToArray() });
        cmd.Parameters.Add(new NpgsqlParameter<string[]>("reason", items.Select(q => Safe(q.Reason)).ToArray()));
        cmd.Parameters.Add(new NpgsqlParameter<string[]>("raw", items.Select(q => Safe(q.Raw)).ToArray()));
        cmd.Parameters.Add(new NpgsqlParameter<long[]>("bytes", items.Select(q => q.RawBytes).ToArray()));
        await cmd.ExecuteNonQueryAsync(cancel);
    }

    private static async Task<bool> InsertRevenue(NpgsqlConnection c, NpgsqlTransaction tx, RevenueReport report, long received, CancellationToken cancel)
    {
        await using var cmd = new NpgsqlCommand("""
            INSERT INTO ml_revenue(ad_type, revenue, udid, sid, time_ms, received_ms, json, report_id)
            VALUES (@type, @revenue, @udid, @sid, @time, @received, @json, @report)
            ON CONFLICT (report_id) DO NOTHING;
            """, c, tx);
        cmd.Parameters.AddWithValue("type", report.AdType);
        cmd.Parameters.AddWithValue("revenue", report.Revenue);
        cmd.Parameters.AddWithValue("udid", NpgsqlDbType.Text, (object?)report.Udid ?? DBNull.Value);
        cmd.Parameters.AddWithValue("sid", NpgsqlDbType.Text, (object?)report.Sid ?? DBNull.Value);
        cmd.Parameters.AddWithValue("time", NpgsqlDbType.Bigint, (object?)report.TimeMs ?? DBNull.Value);
        cmd.Parameters.AddWithValue("received", received);
        cmd.Parameters.AddWithValue("json", report.Json);
        cmd.Parameters.AddWithValue("report", NpgsqlDbType.Text, (object?)report.ReportId ?? DBNull.Value);
        return await cmd.ExecuteNonQueryAsync(cancel) == 1;
    }

    /// <summary>Whole days before the cutoff go by dropping their partitions; the cutoff's own day loses its older rows in batches.</summary>
    public async Task<long> DeleteOlderThanAsync(long cutoffMs, int batch, CancellationToken cancel = default)
    {
        int cutoffDay = (int)Math.Floor(cutoffMs / (double)EventCheck.DayMs);
        long deleted = 0;
        var old = new List<(string name, int day)>();
        await using (var c = await _source.OpenConnectionAsync(cancel))
        {
            // One collector at a time: the others find the lock taken and leave the work to it.
            await using (var take = new NpgsqlCommand($"SELECT pg_try_advisory_lock({DdlLock + 1});", c))
                if (!(bool)(await take.ExecuteScalarAsync(cancel))!) return 0;
            try
            {
                await using (var list = new NpgsqlCommand("""
                    SELECT child.relname FROM pg_inherits i
                    JOIN pg_class parent ON parent.oid = i.inhparent JOIN pg_class child ON child.oid = i.inhrelid
                    JOIN pg_namespace n ON n.oid = parent.relnamespace
                    WHERE parent.relname = 'events' AND n.nspname = current_schema() AND child.relname LIKE 'events\_d%';
                    """, c))
                await using (var r = await list.ExecuteReaderAsync(cancel))
                {
                    while (await r.ReadAsync(cancel))
                        if (int.TryParse(r.GetString(0)["events_d".Length..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int day) && day < cutoffDay)
                            old.Add((r.GetString(0), day));
                }
                foreach (var (name, day) in old.OrderBy(o => o.day))
                {
                    await using (var count = new NpgsqlCommand($"SELECT count(*) FROM {name};", c)) deleted += (long)(await count.ExecuteScalarAsync(cancel))!;
                    // Detached without blocking the inserts into other days, then dropped.
                    await Exec(c, null, $"ALTER TABLE events DETACH PARTITION {name} CONCURRENTLY;", cancel);
                    await Exec(c, null, $"DROP TABLE {name};", cancel);
                    _partitions.TryRemove(day, out _);
                }
                while (true)
                {
                    await using var ids = new NpgsqlCommand("DELETE FROM event_ids WHERE event_id IN (SELECT event_id FROM event_ids WHERE day < @day LIMIT @n);", c);
                    ids.Parameters.AddWithValue("day", cutoffDay);
                    ids.Parameters.AddWithValue("n", batch);
                    if (await ids.ExecuteNonQueryAsync(cancel) < batch) break;
                }
                while (true)
                {
                    await using var rows = new NpgsqlCommand("""
                        WITH gone AS (
                          DELETE FROM events WHERE day = @day AND seq IN (SELECT seq FROM events WHERE day = @day AND at_ms < @cut LIMIT @n)
                          RETURNING event_id)
                        DELETE FROM event_ids WHERE event_id IN (SELECT event_id FROM gone);
                        """, c);
                    rows.Parameters.AddWithValue("day", cutoffDay);
                    rows.Parameters.AddWithValue("cut", cutoffMs);
                    rows.Parameters.AddWithValue("n", batch);
                    int n = await rows.ExecuteNonQueryAsync(cancel);
                    deleted += n;
                    if (n < batch) break;
                }
            }
            finally
            {
                await Exec(c, null, $"SELECT pg_advisory_unlock({DdlLock + 1});", CancellationToken.None);
            }
        }
        return deleted;
    }

    // ---------------------------------------------------------------- reading

    public async Task<IReadOnlyList<StoredEvent>> PageAsync(EventQuery query, EventCursor? after, int limit, bool newestFirst, CancellationToken cancel = default)
    {
        await using var c = await _source.OpenConnectionAsync(cancel);
        await using var cmd = new NpgsqlCommand { Connection = c };
        var (where, order) = EventSql.Where(query, after, newestFirst, "@", (name, value) => cmd.Parameters.AddWithValue(name[1..], value));
        cmd.CommandText = $"SELECT seq, at_ms, event_id, type, time_ms, received_ms, sid, iid, level_id, json FROM events {where} ORDER BY {order} LIMIT @limit;";
        cmd.Parameters.AddWithValue("limit", limit);
        var list = new List<StoredEvent>();
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        while (await r.ReadAsync(cancel))
            list.Add(new StoredEvent(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetInt64(4), r.GetInt64(5),
                r.IsDBNull(6) ? null : r.GetString(6), r.IsDBNull(7) ? null : r.GetString(7), r.IsDBNull(8) ? null : r.GetInt32(8), r.GetString(9)));
        return list;
    }

    public async Task<Summary> ReadSummaryAsync(SummaryFilter filter, CancellationToken cancel = default)
    {
        await using var c = await _source.OpenConnectionAsync(cancel);
        return await Rollups.ReadAsync(c, filter, cancel);
    }

    private static async Task<List<T>> Rows<T>(NpgsqlConnection c, NpgsqlTransaction tx, string sql, Func<NpgsqlDataReader, T> row, CancellationToken cancel, params (string, object)[] args)
    {
        await using var cmd = new NpgsqlCommand(sql, c, tx);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        await using var r = await cmd.ExecuteReaderAsync(cancel);
        var list = new List<T>();
        while (await r.ReadAsync(cancel)) list.Add(row(r));
        return list;
    }

    private static string TextOf(NpgsqlDataReader r, int i) => r.IsDBNull(i) ? "" : Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture) ?? "";

    public async Task<DashboardData> SummaryAsync(CancellationToken cancel = default)
    {
        await using var c = await _source.OpenConnectionAsync(cancel);
        // One snapshot for every panel.
        await using var tx = await c.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancel);
        var totals = (await Rows(c, tx, "SELECT count(*), count(DISTINCT sid), count(DISTINCT iid), min(at_ms), max(at_ms) FROM events;",
            r => (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.IsDBNull(3) ? (long?)null : r.GetInt64(3), r.IsDBNull(4) ? (long?)null : r.GetInt64(4)), cancel))[0];
        var types = await Rows(c, tx, "SELECT type, count(*) FROM events GROUP BY type ORDER BY count(*) DESC, type COLLATE \"C\";",
            r => new TypeCount(r.GetString(0), r.GetInt64(1)), cancel);
        var funnel = await Rows(c, tx, """
            SELECT level_id, count(*) FILTER (WHERE type = 'level_start'), count(*) FILTER (WHERE type = 'level_success'),
                   count(*) FILTER (WHERE type = 'level_start' AND replay)
            FROM events WHERE level_id IS NOT NULL AND type IN ('level_start', 'level_success')
            GROUP BY level_id ORDER BY level_id;
            """, r => new LevelFunnel(r.GetInt32(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)), cancel);
        var days = await Rows(c, tx, """
            SELECT to_char(date '1970-01-01' + day, 'YYYY-MM-DD'), count(DISTINCT sid) FILTER (WHERE type = 'session_start'), count(DISTINCT iid) FILTER (WHERE type = 'install')
            FROM events WHERE type IN ('session_start', 'install') GROUP BY day ORDER BY day;
            """, r => new DayCount(r.GetString(0), r.GetInt64(1), r.GetInt64(2)), cancel);
        var retention = await Rows(c, tx, """
            SELECT retention_day, count(DISTINCT iid) FROM events WHERE type = 'retention' AND retention_day IS NOT NULL GROUP BY retention_day ORDER BY retention_day;
            """, r => new RetentionCount(r.GetInt32(0), r.GetInt64(1)), cancel);
        var ab = await Rows(c, tx, """
            SELECT substr(j.key, 4), j.value, count(DISTINCT e.iid)
            FROM events e, json_each_text(e.json::json) j
            WHERE e.type IN ('session_start', 'install') AND j.key LIKE 'ab\_%' AND j.key NOT IN ('ab_name', 'ab_variant')
            GROUP BY 1, 2 ORDER BY substr(j.key, 4) COLLATE "C", j.value::numeric;
            """, r => new AbGroup(TextOf(r, 0), TextOf(r, 1), r.GetInt64(2)), cancel);
        var ads = await Rows(c, tx, """
            SELECT type, COALESCE(ad_type, 'UNKNOWN'), count(*), COALESCE(sum(ad_revenue) FILTER (WHERE type = 'ad_revenue'), 0)
            FROM events WHERE type IN ('ad_starting', 'ad_started', 'ad_displayed', 'ad_revenue')
            GROUP BY 1, 2 ORDER BY type COLLATE "C", COALESCE(ad_type, 'UNKNOWN') COLLATE "C";
            """, r => new AdCount(r.GetString(0), TextOf(r, 1), r.GetInt64(2), r.GetDouble(3)), cancel);
        var experiments = await Rows(c, tx, """
            WITH enrolled AS (
              SELECT DISTINCT e.udid AS udid, substr(j.key, 12) AS experiment
              FROM events e, json_each_text(e.json::json) j
              WHERE e.type IN ('session_start', 'install') AND j.key LIKE 'experiment\_%' AND j.value = 'true'
            )
            SELECT COALESCE(n.experiment, ''), r.ad_type, count(*), COALESCE(sum(r.revenue), 0)
            FROM ml_revenue r LEFT JOIN enrolled n ON n.udid = r.udid
            GROUP BY 1, 2 ORDER BY COALESCE(n.experiment, '') = '', COALESCE(n.experiment, '') COLLATE "C", r.ad_type COLLATE "C";
            """, r => new ExperimentRevenue(TextOf(r, 0), TextOf(r, 1), r.GetInt64(2), r.GetDouble(3)), cancel);
        var quarantine = await Quarantine(c, tx, 20, cancel);
        return new DashboardData(totals.Item1, totals.Item2, totals.Item3, totals.Item4, totals.Item5, types, funnel, days, retention, ab, ads, experiments)
        {
            Quarantine = quarantine,
        };
    }

    public async Task<QuarantineView> QuarantineAsync(int newest, CancellationToken cancel = default)
    {
        await using var c = await _source.OpenConnectionAsync(cancel);
        await using var tx = await c.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancel);
        return await Quarantine(c, tx, newest, cancel);
    }

    private static async Task<QuarantineView> Quarantine(NpgsqlConnection c, NpgsqlTransaction tx, int newest, CancellationToken cancel)
    {
        var reasons = await Rows(c, tx, "SELECT reason, count(*) FROM quarantine GROUP BY reason ORDER BY count(*) DESC, reason COLLATE \"C\";",
            r => new QuarantineReason(r.GetString(0), r.GetInt64(1)), cancel);
        var items = await Rows(c, tx, "SELECT id, received_ms, sender, endpoint, idx, reason, raw, raw_bytes FROM quarantine ORDER BY id DESC LIMIT @n;",
            r => new QuarantinedElement(r.GetInt64(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetString(3), r.IsDBNull(4) ? null : r.GetInt32(4),
                r.GetString(5), r.GetString(6), r.GetInt64(7)), cancel, ("n", newest));
        return new QuarantineView(reasons.Sum(x => x.Count), reasons, items);
    }

    // ---------------------------------------------------------------- stopping

    // On a thread of its own: a caller's synchronisation context (a game's main thread) never waits on itself.
    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();

    /// <summary>Waits for the writes queued to commit, then closes the pool.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        // The host may dispose from a thread whose synchronisation context it then blocks: nothing here comes back to it.
        await _commits.DisposeAsync().ConfigureAwait(false);
        await _source.DisposeAsync().ConfigureAwait(false);
    }
}
