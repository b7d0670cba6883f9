/*
 * Keeps running totals for the dashboard as events arrive. Parse reduces an event's JSON to the
 * fields the totals need; ApplyParsedAsync sums a batch in memory and adds the sums to the ru_
 * tables, so ApplyAsync and RebuildAsync count in the same way. What a player or session
 * contributes can change later, so ru_player, ru_player_day and ru_session hold the state needed
 * to take the old contribution out before the new one goes in. Callers ask IsCurrentAsync first,
 * then call EnsureSchemaAsync, and rebuild if the version differs and events exist. An event
 * applied twice counts twice, so duplicates must be removed before.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Mintline.Collector;

/// <summary>
/// Rollup tables kept in the insert's transaction, so the dashboard never reads raw events. Plain SQL
/// that runs unchanged on SQLite and PostgreSQL; every field a rollup needs is read from the event's
/// JSON once, here, at ingest.
/// </summary>
public static partial class Rollups
{
    /// <summary>
    /// Raise this when a table's columns or the meaning of a count change: IsCurrentAsync then
    /// returns false for existing databases, which is the cue to rebuild.
    /// </summary>
    public const int SchemaVersion = 3;

    /// <summary>
    /// Days are UTC days numbered from 1970-01-01, so 2000-01-01 is day 946,684,800,000 /
    /// 86,400,000 = 10957.
    /// </summary>
    internal const long DayMs = 86_400_000;

    /// <summary>2000-01-01 UTC: an event time before it is a broken clock.</summary>
    internal const long EarliestMs = 946_684_800_000;

    /// <summary>
    /// What RebuildAsync drops. A new rollup table must be listed here too, or a rebuild would add
    /// its counts on top of the old ones. ru_meta is left out, so the version row survives the
    /// drop.
    /// </summary>
    internal static readonly string[] Tables =
    {
        "ru_player", "ru_player_day", "ru_activity", "ru_session", "ru_session_hist", "ru_type_day",
        "ru_level", "ru_level_all", "ru_level_hist", "ru_level_hist_all", "ru_ad", "ru_minute", "ru_newest", "ru_player_count",
    };

    /// <summary>
    /// Version, platform and groups that are unknown are stored as empty text, not NULL: they are
    /// part of the primary keys, and ON CONFLICT does not match a NULL key, so such rows would not
    /// add up. The _all tables repeat their namesakes without the day.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS ru_meta(k TEXT PRIMARY KEY, v TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS ru_player(
          player TEXT PRIMARY KEY, udid TEXT, first_day BIGINT NOT NULL, install_day BIGINT,
          version TEXT NOT NULL, platform TEXT NOT NULL, ab TEXT NOT NULL, experiments TEXT NOT NULL,
          max_level BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS ru_player_udid ON ru_player(udid);
        CREATE TABLE IF NOT EXISTS ru_player_count(
          first_day BIGINT NOT NULL, cohort BIGINT NOT NULL, installed BIGINT NOT NULL, version TEXT NOT NULL, platform TEXT NOT NULL,
          ab TEXT NOT NULL, experiments TEXT NOT NULL, max_level BIGINT NOT NULL, n BIGINT NOT NULL,
          PRIMARY KEY(first_day, cohort, installed, version, platform, ab, experiments, max_level));
        CREATE TABLE IF NOT EXISTS ru_player_day(
          player TEXT NOT NULL, day BIGINT NOT NULL, version TEXT NOT NULL, sessions BIGINT NOT NULL,
          events BIGINT NOT NULL, revenue DOUBLE PRECISION NOT NULL, impressions BIGINT NOT NULL,
          PRIMARY KEY(player, day));
        CREATE INDEX IF NOT EXISTS ru_player_day_day ON ru_player_day(day);
        CREATE TABLE IF NOT EXISTS ru_session(
          sid TEXT PRIMARY KEY, player TEXT NOT NULL, day BIGINT NOT NULL, first_ms BIGINT NOT NULL, last_ms BIGINT NOT NULL,
          version TEXT NOT NULL, platform TEXT NOT NULL, ab TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS ru_session_hist(
          day BIGINT NOT NULL, version TEXT NOT NULL, platform TEXT NOT NULL, ab TEXT NOT NULL, bucket BIGINT NOT NULL,
          n BIGINT NOT NULL, PRIMARY KEY(day, version, platform, ab, bucket));
        -- Covering, in the dashboard's GROUP BY order: no sort and no row look-ups.
        CREATE INDEX IF NOT EXISTS ru_session_hist_read ON ru_session_hist(day, bucket, version, platform, ab, n);
        CREATE TABLE IF NOT EXISTS ru_type_day(
          day BIGINT NOT NULL, type TEXT NOT NULL, version TEXT NOT NULL, platform TEXT NOT NULL, ab TEXT NOT NULL,
          n BIGINT NOT NULL, PRIMARY KEY(day, type, version, platform, ab));
        CREATE TABLE IF NOT EXISTS ru_level(
          day BIGINT NOT NULL, level_id BIGINT NOT NULL, version TEXT NOT NULL, platform TEXT NOT NULL, ab TEXT NOT NULL,
          starts BIGINT NOT NULL, successes BIGINT NOT NULL, replays BIGINT NOT NULL,
          PRIMARY KEY(day, level_id, version, platform, ab));
        CREATE TABLE IF NOT EXISTS ru_level_all(
          level_id BIGINT NOT NULL, version TEXT NOT NULL, platform TEXT NOT NULL, ab TEXT NOT NULL,
          starts BIGINT NOT NULL, successes BIGINT NOT NULL, replays BIGINT NOT NULL, PRIMARY KEY(level_id, version, platform, ab));
        CREATE TABLE IF NOT EXISTS ru_level_hist(
          level_id BIGINT NOT NULL, day BIGINT NOT NULL, version TEXT NOT NULL, platform TEXT NOT NULL, ab TEXT NOT NULL,
          bucket BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY(level_id, day, version, platform, ab, bucket));
        CREATE TABLE IF NOT EXISTS ru_level_hist_all(
          level_id BIGINT NOT NULL, version TEXT NOT NULL, platform TEXT NOT NULL, ab TEXT NOT NULL,
          bucket BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY(level_id, version, platform, ab, bucket));
        CREATE INDEX IF NOT EXISTS ru_level_hist_all_read ON ru_level_hist_all(level_id, bucket, version, platform, ab, n);
        CREATE TABLE IF NOT EXISTS ru_ad(
          day BIGINT NOT NULL, type TEXT NOT NULL, ad_type TEXT NOT NULL, version TEXT NOT NULL, platform TEXT NOT NULL, ab TEXT NOT NULL,
          n BIGINT NOT NULL, revenue DOUBLE PRECISION NOT NULL, PRIMARY KEY(day, type, ad_type, version, platform, ab));
        CREATE TABLE IF NOT EXISTS ru_activity(
          day BIGINT NOT NULL, cohort BIGINT NOT NULL, version TEXT NOT NULL, player_version TEXT NOT NULL, platform TEXT NOT NULL,
          ab TEXT NOT NULL, experiments TEXT NOT NULL, players BIGINT NOT NULL, sessions BIGINT NOT NULL,
          revenue DOUBLE PRECISION NOT NULL, revenue_sq DOUBLE PRECISION NOT NULL, impressions BIGINT NOT NULL,
          PRIMARY KEY(day, cohort, version, player_version, platform, ab, experiments));
        CREATE TABLE IF NOT EXISTS ru_minute(minute BIGINT PRIMARY KEY, n BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS ru_newest(type TEXT PRIMARY KEY, time_ms BIGINT NOT NULL, received_ms BIGINT NOT NULL);
        """;

    public static async Task EnsureSchemaAsync(DbConnection c, DbTransaction? tx, CancellationToken ct)
    {
        // The text is cut at each semicolon, so a semicolon inside an SQL comment or literal in
        // Schema would break a statement in two. Each statement has IF NOT EXISTS, so running them
        // again changes nothing.
        foreach (var statement in Schema.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            await Exec(c, tx, statement, ct);
        // DO NOTHING keeps an older version number in place, so tables of an old shape are not
        // marked as current just because this ran.
        await Exec(c, tx, "INSERT INTO ru_meta(k, v) VALUES ('schema', @v) ON CONFLICT (k) DO NOTHING", ct, ("v", SchemaVersion.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Whether the rollups exist at this schema version. Ask before <see cref="EnsureSchemaAsync"/>
    /// (which stamps a fresh database current); when false and events exist, <see cref="RebuildAsync"/>.
    /// </summary>
    public static async Task<bool> IsCurrentAsync(DbConnection c, DbTransaction? tx, CancellationToken ct)
    {
        // A database without ru_meta makes the query fail, and that means "not current". A table
        // without the row gives null, which converts to empty text and so does not equal the
        // version either.
        try
        {
            await using var cmd = Command(c, tx, "SELECT v FROM ru_meta WHERE k = 'schema'");
            return Convert.ToString(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture) == SchemaVersion.ToString(CultureInfo.InvariantCulture);
        }
        catch (DbException)
        {
            return false;
        }
    }

    /// <summary>Adds the newly inserted events (never duplicates) to the rollups, inside the insert's transaction.</summary>
    public static Task ApplyAsync(DbConnection c, DbTransaction tx, IReadOnlyList<IncomingEvent> inserted, long receivedMs, CancellationToken ct)
        => ApplyParsedAsync(c, tx, inserted.Select(e => Parse(e.Type, e.TimeMs, receivedMs, e.Sid, e.Iid, e.LevelId, e.Json)).ToList(), ct);

    /// <summary>Empties the rollups and recomputes them from the stored events, in batches.</summary>
    public static async Task RebuildAsync(DbConnection c, IProgress<string>? progress, CancellationToken ct)
    {
        // Bounds how many parsed events are held in memory at once; the rebuild is still one
        // transaction.
        const int batch = 5000;
        // Dropping, recounting and stamping the version commit together. A fault or a cancellation
        // on the way rolls back to the old tables and the old version.
        await using var tx = await c.BeginTransactionAsync(ct);
        // Dropped, not emptied: an older schema version's tables may have other columns.
        foreach (var t in Tables) await Exec(c, tx, "DROP TABLE IF EXISTS " + t, ct);
        await EnsureSchemaAsync(c, tx, ct);
        // The paging position is the last row's (received_ms, event_id). Many events can share a
        // received_ms, so the id breaks the tie: after (1000, "b") come (1000, "c") and then
        // (1001, "a"), with none skipped or read twice. Starting at the smallest long lets the
        // first page begin at the first row.
        long total = 0, lastReceived = long.MinValue;
        string lastId = "";
        while (true)
        {
            // Rows are parsed into a list and the reader is closed before they are applied,
            // because ApplyParsedAsync runs its own commands on this same connection.
            var rows = new List<Parsed>(batch);
            await using (var cmd = Command(c, tx, """
                SELECT event_id, type, time_ms, received_ms, json FROM events
                WHERE received_ms > @r OR (received_ms = @r AND event_id > @id)
                ORDER BY received_ms, event_id LIMIT @n
                """, ("r", lastReceived), ("id", lastId), ("n", batch)))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
            {
                while (await r.ReadAsync(ct))
                {
                    lastId = r.GetString(0);
                    lastReceived = r.GetInt64(3);
                    string json = r.GetString(4);
                    // The session, player and level are passed as null, so Parse takes them from
                    // the JSON; at ingest the caller's values come first.
                    rows.Add(Parse(r.GetString(1), r.IsDBNull(2) ? null : r.GetInt64(2), lastReceived, null, null, null, json));
                }
            }
            if (rows.Count == 0) break;
            await ApplyParsedAsync(c, tx, rows, ct);
            total += rows.Count;
            progress?.Report($"rollups: {total:N0} events counted");
            // A short page is the last one, which saves a query that would return nothing. When
            // the count is an exact multiple of the batch, the empty page above ends the loop.
            if (rows.Count < batch) break;
        }
        // ru_meta was not dropped, so EnsureSchemaAsync's insert may have left an older version
        // there; this one overwrites it.
        await Exec(c, tx, "INSERT INTO ru_meta(k, v) VALUES ('schema', @v) ON CONFLICT (k) DO UPDATE SET v = excluded.v", ct, ("v", SchemaVersion.ToString(CultureInfo.InvariantCulture)));
        await tx.CommitAsync(ct);
        if (total > 0) progress?.Report($"rollups: rebuilt from {total:N0} events");
    }

    /// <summary>What the rollups take from one event.</summary>
    internal sealed record Parsed(
        string Type, long Day, long Ms, long ReceivedMs, string? Sid, string? Player, string? Udid, int? LevelId,
        string Version, string Platform, string Ab, string Experiments, bool Replay, long? Duration, string? AdType, double Revenue);

    /// <summary>The day an event counts on: its own time, unless that clock is plainly wrong.</summary>
    internal static long EffectiveMs(long? timeMs, long receivedMs)
        => timeMs is long t && t >= EarliestMs && t <= receivedMs + DayMs ? t : receivedMs;

    /// <summary>
    /// Floor, not integer division, which rounds towards zero: -1 ms belongs to day -1, not day 0.
    /// </summary>
    internal static long DayOf(long ms) => (long)Math.Floor(ms / (double)DayMs);

    /// <summary>
    /// Non-null sid, iid and levelId win over the JSON's own fields. Fields of the wrong kind or
    /// out of range are treated as absent, so an odd value costs that detail and not the event.
    /// </summary>
    internal static Parsed Parse(string type, long? timeMs, long receivedMs, string? sid, string? iid, int? levelId, string json)
    {
        string? udid = null, version = null, os = null, adType = null;
        bool replay = false;
        long? duration = null;
        double revenue = 0;
        // Sorted by ordinal, as are the experiments, because the joined text becomes part of table
        // keys: the same groups sent in another order must give the same key.
        var ab = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var experiments = new SortedSet<string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in root.EnumerateObject())
                {
                    var v = p.Value;
                    switch (p.Name)
                    {
                        case "udid": udid = Str(v); break;
                        case "version": version = Str(v); break;
                        case "os": os = Str(v); break;
                        case "ad_type": adType = Str(v); break;
                        // Accepts true and the number 1; the text "true" does not count as a
                        // replay.
                        case "replay": replay = v.ValueKind == JsonValueKind.True || (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var r) && r == 1); break;
                        // Stored in whole seconds, from 0 up to but not including 1e9. Anything
                        // else leaves duration null, and the success is then counted without
                        // entering the histogram.
                        case "level_duration": if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) && d >= 0 && d < 1e9) duration = (long)Math.Round(d); break;
                        // A negative, non-finite or too large amount leaves revenue at 0, so one
                        // bad event cannot spoil a sum; the event itself is still counted.
                        case "ad_revenue": if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var m) && double.IsFinite(m) && m >= 0 && m < 1e6) revenue = m; break;
                        // ??= keeps the caller's value, and among repeated names the first usable
                        // one; for the plain assignments above, the last one stands.
                        case "sid": sid ??= Str(v); break;
                        case "iid": iid ??= Str(v); break;
                        case "level_id": if (levelId is null && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var l)) levelId = l; break;
                        default:
                            // "ab_name" / "ab_variant" belong to the ab_start event, not to a test called "name".
                            if (p.Name.StartsWith("ab_", StringComparison.Ordinal) && p.Name is not ("ab_name" or "ab_variant") && p.Name.Length > 3 && Str(v) is { } g)
                                ab[p.Name[3..]] = g;
                            else if (p.Name.StartsWith("experiment_", StringComparison.Ordinal) && p.Name.Length > 11 && v.ValueKind == JsonValueKind.True)
                                experiments.Add(p.Name[11..]);
                            break;
                    }
                }
            }
        }
        catch (JsonException)
        {
            // Stored raw as it came; counted by type and day only.
        }
        // Day and Ms both come from this corrected time, while ReceivedMs stays as received for
        // the per-minute counts.
        long ms = EffectiveMs(timeMs, receivedMs);
        // The player is the iid, or the udid when there is none; with neither, the event adds
        // nothing to the player and session tables. Experiments "a" and "b" become ";a;b;", with a
        // separator at both ends so that a search for ";a;" cannot match part of a longer name.
        return new Parsed(type, DayOf(ms), ms, receivedMs, sid, iid ?? udid, udid, levelId,
            version ?? "", os ?? "", Canonical(ab), experiments.Count == 0 ? "" : ";" + string.Join(";", experiments) + ";",
            replay, duration, adType is null ? null : AdTypeName(adType), revenue);
    }

    /// <summary>
    /// Numbers keep the text they had in the JSON, so 1.0 and 1 remain different values. Null,
    /// objects and arrays give null, the same as a missing field.
    /// </summary>
    private static string? Str(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => null,
    };

    /// <summary>
    /// Upper case makes "banner" and "Banner" one row. Empty text gives the same name that
    /// ApplyParsedAsync uses for a missing type.
    /// </summary>
    internal static string AdTypeName(string s) => s.Length == 0 ? "UNKNOWN" : s.ToUpperInvariant();

    /// <summary>";test=group;other=group;" sorted by test, so one LIKE finds a group.</summary>
    internal static string Canonical(IReadOnlyDictionary<string, string> ab)
    {
        // The order is the dictionary's own, so callers must pass a sorted one. {color: red, size:
        // big} gives ";color=red;size=big;". The separators are removed from names and the
        // semicolon from values, so a value cannot pose as another test's entry.
        if (ab.Count == 0) return "";
        var b = new StringBuilder(";");
        foreach (var (k, v) in ab) b.Append(k.Replace(";", "").Replace("=", "")).Append('=').Append(v.Replace(";", "")).Append(';');
        return b.ToString();
    }

    /// <summary>
    /// Duration buckets about a tenth wide (whole seconds below 10, then 10, 11 .. 19, 20, 22 .. 38,
    /// 40, 45 .. 95, 100, 110 ..): a median within 5%, and few rows per level and day.
    /// </summary>
    internal static long Bucket(long seconds)
    {
        // Clamps negative lengths to 0.
        if (seconds < 10) return Math.Max(0, seconds);
        var (scale, step) = Grain(seconds);
        // Rounds down to the bucket's lower edge by integer division. 37 has scale 1 and step 2:
        // 37 / 2 * 2 = 36. 457 has scale 10 and step 5: 457 / 50 * 50 = 450.
        return seconds / (step * scale) * step * scale;
    }

    /// <summary>
    /// Expects a lower edge as returned by Bucket. The width of 36 is 2, so it holds 36 and 37;
    /// that of 450 is 50, so it holds 450 to 499. It shares Grain with Bucket so that the two
    /// cannot disagree; changing the steps makes the stored buckets wrong until a rebuild.
    /// </summary>
    internal static long BucketWidth(long bucket)
    {
        if (bucket < 10) return 1;
        var (scale, step) = Grain(bucket);
        return step * scale;
    }

    private static (long scale, long step) Grain(long seconds)
    {
        // Brings the value down to its two leading digits, m from 10 to 99, for inputs of 10 or
        // more; both callers deal with smaller ones first. 250 gives scale 10 and m 25, so step 2
        // and a bucket 20 seconds wide.
        long scale = 1;
        while (seconds / scale >= 100) scale *= 10;
        long m = seconds / scale;
        return (scale, m < 20 ? 1 : m < 40 ? 2 : 5);
    }

    /// <summary>
    /// The key parts shared by the per-day tables of types, levels and ads. They come from the
    /// event itself, not from the player's stored attributes.
    /// </summary>
    private readonly record struct Combo(long Day, string Version, string Platform, string Ab);

    /// <summary>
    /// Sums the batch in dictionaries first, so the database gets one upsert per distinct key and
    /// not one per event. The caller owns the transaction; this neither commits nor rolls back. The
    /// player loop must run before the player-day loop, which needs its merged rows and must not
    /// have written the new days before old ones are moved.
    /// </summary>
    private static async Task ApplyParsedAsync(DbConnection c, DbTransaction tx, IReadOnlyList<Parsed> events, CancellationToken ct)
    {
        if (events.Count == 0) return;
        var types = new Dictionary<(Combo, string), long>();
        var levels = new Dictionary<(Combo, long), (long starts, long successes, long replays)>();
        var levelHist = new Dictionary<(Combo, long level, long bucket), long>();
        var ads = new Dictionary<(Combo, string type, string adType), (long n, double revenue)>();
        var minutes = new Dictionary<long, long>();
        var newest = new Dictionary<string, (long time, long received)>();
        var players = new Dictionary<string, PlayerRow>();
        var playerDays = new Dictionary<(string, long), PlayerDayRow>();
        var sessions = new Dictionary<string, SessionRow>();

        foreach (var e in events)
        {
            var combo = new Combo(e.Day, e.Version, e.Platform, e.Ab);
            types[(combo, e.Type)] = types.GetValueOrDefault((combo, e.Type)) + 1;
            // Minutes go by arrival time and not by the event's own clock, so a late upload shows
            // when it came in.
            long minute = e.ReceivedMs / 60_000;
            minutes[minute] = minutes.GetValueOrDefault(minute) + 1;
            // A type not yet seen starts from the smallest long, so its first event wins both
            // comparisons. The two maxima are kept apart and may come from different events.
            var (nt, nr) = newest.GetValueOrDefault(e.Type, (long.MinValue, long.MinValue));
            newest[e.Type] = (Math.Max(nt, e.Ms), Math.Max(nr, e.ReceivedMs));

            if (e.LevelId is int level && e.Type is "level_start" or "level_success")
            {
                var (s, w, r) = levels.GetValueOrDefault((combo, level));
                // A replay counts as a start as well, so replays are a part of starts and not an
                // addition to them.
                if (e.Type == "level_start") { s++; if (e.Replay) r++; }
                else
                {
                    w++;
                    // Durations come from successes only; a level_duration on a level_start is
                    // ignored.
                    if (e.Duration is long d) levelHist[(combo, level, Bucket(d))] = levelHist.GetValueOrDefault((combo, level, Bucket(d))) + 1;
                }
                levels[(combo, level)] = (s, w, r);
            }
            if (e.Type is "ad_starting" or "ad_started" or "ad_displayed" or "ad_revenue")
            {
                var key = (combo, e.Type, e.AdType ?? "UNKNOWN");
                var (n, rev) = ads.GetValueOrDefault(key);
                // Each of the four types keeps its own count, but money is added only for
                // ad_revenue, so an amount on another ad event is not counted.
                ads[key] = (n + 1, rev + (e.Type == "ad_revenue" ? e.Revenue : 0));
            }
            if (e.Player is { } player)
            {
                // An install event sets the install day, which defines the player's cohort; until
                // one is seen, the first day stands in.
                bool install = e.Type == "install";
                // -1 marks a player with no level_start so far. Successes do not raise the deepest
                // level.
                int maxLevel = e.Type == "level_start" && e.LevelId is int lv ? lv : -1;
                if (players.TryGetValue(player, out var p)) p.Merge(e, install, maxLevel);
                else players[player] = new PlayerRow(e, install, maxLevel);
                // The version of a player's day is that of the first event seen for it; events
                // that follow add to the sums and leave the version alone.
                if (!playerDays.TryGetValue((player, e.Day), out var pd)) playerDays[(player, e.Day)] = pd = new PlayerDayRow { Version = e.Version };
                pd.Events++;
                if (e.Type == "session_start") pd.Sessions++;
                // Impressions here are ad_revenue events, not ad_displayed ones.
                if (e.Type == "ad_revenue") { pd.Revenue += e.Revenue; pd.Impressions++; }
                if (e.Sid is { } sid)
                {
                    if (sessions.TryGetValue(sid, out var sr)) sr.Add(e);
                    else sessions[sid] = new SessionRow(player, e);
                }
            }
        }

        // The upserts add to what is stored: with 40 in the row and 3 in this batch, n becomes 43.
        // The same pattern serves the other additive tables below.
        foreach (var ((k, type), n) in types)
            await Exec(c, tx, """
                INSERT INTO ru_type_day(day, type, version, platform, ab, n) VALUES (@day, @type, @v, @p, @ab, @n)
                ON CONFLICT (day, type, version, platform, ab) DO UPDATE SET n = ru_type_day.n + excluded.n
                """, ct, ("day", k.Day), ("type", type), ("v", k.Version), ("p", k.Platform), ("ab", k.Ab), ("n", n));
        foreach (var ((k, level), (s, w, r)) in levels)
            await Exec(c, tx, """
                INSERT INTO ru_level(day, level_id, version, platform, ab, starts, successes, replays) VALUES (@day, @l, @v, @p, @ab, @s, @w, @r)
                ON CONFLICT (day, level_id, version, platform, ab) DO UPDATE SET starts = ru_level.starts + excluded.starts,
                  successes = ru_level.successes + excluded.successes, replays = ru_level.replays + excluded.replays
                """, ct, ("day", k.Day), ("l", level), ("v", k.Version), ("p", k.Platform), ("ab", k.Ab), ("s", s), ("w", w), ("r", r));
        // Folds the batch's days together from the same sums as ru_level: 3 starts on one day and
        // 2 on the next add 5 here. Both tables therefore stay in step.
        foreach (var g in levels.GroupBy(x => (x.Key.Item1.Version, x.Key.Item1.Platform, x.Key.Item1.Ab, level: x.Key.Item2)))
            await Exec(c, tx, """
                INSERT INTO ru_level_all(level_id, version, platform, ab, starts, successes, replays) VALUES (@l, @v, @p, @ab, @s, @w, @r)
                ON CONFLICT (level_id, version, platform, ab) DO UPDATE SET starts = ru_level_all.starts + excluded.starts,
                  successes = ru_level_all.successes + excluded.successes, replays = ru_level_all.replays + excluded.replays
                """, ct, ("l", g.Key.level), ("v", g.Key.Version), ("p", g.Key.Platform), ("ab", g.Key.Ab),
                ("s", g.Sum(x => x.Value.starts)), ("w", g.Sum(x => x.Value.successes)), ("r", g.Sum(x => x.Value.replays)));
        foreach (var ((k, level, bucket), n) in levelHist)
            await Exec(c, tx, """
                INSERT INTO ru_level_hist(level_id, day, version, platform, ab, bucket, n) VALUES (@l, @day, @v, @p, @ab, @b, @n)
                ON CONFLICT (level_id, day, version, platform, ab, bucket) DO UPDATE SET n = ru_level_hist.n + excluded.n
                """, ct, ("l", level), ("day", k.Day), ("v", k.Version), ("p", k.Platform), ("ab", k.Ab), ("b", bucket), ("n", n));
        // The same without the day, for the view over all days (the one opened most).
        foreach (var g in levelHist.GroupBy(x => (x.Key.Item1.Version, x.Key.Item1.Platform, x.Key.Item1.Ab, x.Key.level, x.Key.bucket)))
            await Exec(c, tx, """
                INSERT INTO ru_level_hist_all(level_id, version, platform, ab, bucket, n) VALUES (@l, @v, @p, @ab, @b, @n)
                ON CONFLICT (level_id, version, platform, ab, bucket) DO UPDATE SET n = ru_level_hist_all.n + excluded.n
                """, ct, ("l", g.Key.level), ("v", g.Key.Version), ("p", g.Key.Platform), ("ab", g.Key.Ab), ("b", g.Key.bucket), ("n", g.Sum(x => x.Value)));
        // Revenue is 0 for the three types other than ad_revenue, so their rows change only in n.
        foreach (var ((k, type, adType), (n, rev)) in ads)
            await Exec(c, tx, """
                INSERT INTO ru_ad(day, type, ad_type, version, platform, ab, n, revenue) VALUES (@day, @t, @a, @v, @p, @ab, @n, @r)
                ON CONFLICT (day, type, ad_type, version, platform, ab) DO UPDATE SET n = ru_ad.n + excluded.n, revenue = ru_ad.revenue + excluded.revenue
                """, ct, ("day", k.Day), ("t", type), ("a", adType), ("v", k.Version), ("p", k.Platform), ("ab", k.Ab), ("n", n), ("r", rev));
        foreach (var (minute, n) in minutes)
            await Exec(c, tx, "INSERT INTO ru_minute(minute, n) VALUES (@m, @n) ON CONFLICT (minute) DO UPDATE SET n = ru_minute.n + excluded.n", ct, ("m", minute), ("n", n));
        // CASE stands in for a "larger of two" function, which SQLite calls max and PostgreSQL
        // greatest. An event that arrives out of order cannot move either time back.
        foreach (var (type, (t, r)) in newest)
            await Exec(c, tx, """
                INSERT INTO ru_newest(type, time_ms, received_ms) VALUES (@type, @t, @r)
                ON CONFLICT (type) DO UPDATE SET
                  time_ms = CASE WHEN excluded.time_ms > ru_newest.time_ms THEN excluded.time_ms ELSE ru_newest.time_ms END,
                  received_ms = CASE WHEN excluded.received_ms > ru_newest.received_ms THEN excluded.received_ms ELSE ru_newest.received_ms END
                """, ct, ("type", type), ("t", t), ("r", r));
        // Collects changes to ru_activity from both loops below, some of them negative, so moves
        // and additions on one key are netted before a row is written.
        var activity = new Dictionary<ActivityKey, ActivityDelta>();
        void Act(ActivityKey k, long players, long sessions, double revenue, double revenueSquares, long impressions)
        {
            // A key not yet present gives a zeroed struct, so no first-time case is needed.
            var d = activity.GetValueOrDefault(k);
            activity[k] = new ActivityDelta(d.Players + players, d.Sessions + sessions, d.Revenue + revenue, d.RevenueSquares + revenueSquares, d.Impressions + impressions);
        }
        // The player-day loop looks up its key here. Both dictionaries are filled from the same
        // events, so its players are all present.
        var merged = new Dictionary<string, PlayerRow>(players.Count);
        var counts = new Dictionary<PlayerCountKey, long>();
        foreach (var (player, p) in players)
        {
            // The stored row is kept unchanged and a copy is merged, because the old keys are
            // needed to take the old contribution out. A player new to the table starts with the
            // batch's own row.
            var old = await ReadPlayer(c, tx, player, ct);
            var now = old?.Copy() ?? p;
            if (old is not null) now.Merge(p);
            merged[player] = now;
            // For a new player old is null, which differs from any key, so only the +1 is made. A
            // changed player leaves the old key and joins the new one, and the total over all keys
            // stays the same.
            if (old?.CountKey != now.CountKey)
            {
                if (old is not null) counts[old.CountKey] = counts.GetValueOrDefault(old.CountKey) - 1;
                counts[now.CountKey] = counts.GetValueOrDefault(now.CountKey) + 1;
            }
            // Overwrites where the other upserts add: Merge has already combined the stored row
            // with the batch.
            await Exec(c, tx, """
                INSERT INTO ru_player(player, udid, first_day, install_day, version, platform, ab, experiments, max_level)
                VALUES (@player, @udid, @first, @install, @v, @p, @ab, @x, @max)
                ON CONFLICT (player) DO UPDATE SET udid = excluded.udid, first_day = excluded.first_day, install_day = excluded.install_day,
                  version = excluded.version, platform = excluded.platform, ab = excluded.ab, experiments = excluded.experiments, max_level = excluded.max_level
                """, ct, ("player", player), ("udid", now.Udid), ("first", now.FirstDay), ("install", now.InstallDay), ("v", now.Version),
                ("p", now.Platform), ("ab", now.Ab), ("x", now.Experiments), ("max", (long)now.MaxLevel));
            // An install that arrives late, or groups first seen now, move the player's earlier days to the new key.
            if (old is not null && old.Attributes != now.Attributes)
            {
                // These are the days as stored before this batch; the batch's own share is added
                // under the new key in the next loop. Act only touches memory, so no second
                // command runs while this reader is open.
                await using var cmd = Command(c, tx, "SELECT day, version, sessions, revenue, impressions FROM ru_player_day WHERE player = @p", ("p", player));
                await using var r = await cmd.ExecuteReaderAsync(ct);
                while (await r.ReadAsync(ct))
                {
                    long day = r.GetInt64(0), sn = r.GetInt64(2), shown = r.GetInt64(4);
                    string version = r.GetString(1);
                    double paid = r.GetDouble(3);
                    // The whole day leaves the old key and enters the new one. The square moves
                    // with it: a day worth 3.0 takes 9.0 from one key's revenue_sq and gives it to
                    // the other's.
                    Act(old.Key(day, version), -1, -sn, -paid, -paid * paid, -shown);
                    Act(now.Key(day, version), 1, sn, paid, paid * paid, shown);
                }
            }
        }
        foreach (var ((player, day), pd) in playerDays)
        {
            (string version, double revenue)? old = null;
            // Read before the upsert, which would otherwise hide the earlier revenue and whether
            // the day is new.
            await using (var cmd = Command(c, tx, "SELECT version, revenue FROM ru_player_day WHERE player = @p AND day = @d", ("p", player), ("d", day)))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
                if (await r.ReadAsync(ct)) old = (r.GetString(0), r.GetDouble(1));
            await Exec(c, tx, """
                INSERT INTO ru_player_day(player, day, version, sessions, events, revenue, impressions) VALUES (@player, @day, @v, @s, @e, @r, @i)
                ON CONFLICT (player, day) DO UPDATE SET sessions = ru_player_day.sessions + excluded.sessions,
                  events = ru_player_day.events + excluded.events, revenue = ru_player_day.revenue + excluded.revenue,
                  impressions = ru_player_day.impressions + excluded.impressions
                """, ct, ("player", player), ("day", day), ("v", pd.Version), ("s", pd.Sessions), ("e", pd.Events), ("r", pd.Revenue), ("i", pd.Impressions));
            // The stored version wins, because the upsert does not update it; with the batch's
            // version the delta would go to a different key from the one that holds this day.
            var key = merged[player].Key(day, old?.version ?? pd.Version);
            double before = old?.revenue ?? 0, after = before + pd.Revenue;
            // revenue_sq sums the square of each player's whole day, so the change is a difference
            // of squares: 2.0 stored plus 3.0 now adds 25 - 4 = 21, not 9. With players and
            // revenue it gives the variance without reading player rows. A player counts once per
            // day, when the day is first seen.
            Act(key, old is null ? 1 : 0, pd.Sessions, pd.Revenue, after * after - before * before, pd.Impressions);
        }
        // Must follow both loops above, since either can still change a key's delta.
        foreach (var (k, d) in activity)
            await Exec(c, tx, """
                INSERT INTO ru_activity(day, cohort, version, player_version, platform, ab, experiments, players, sessions, revenue, revenue_sq, impressions)
                VALUES (@day, @cohort, @v, @pv, @p, @ab, @x, @n, @s, @r, @rr, @i)
                ON CONFLICT (day, cohort, version, player_version, platform, ab, experiments) DO UPDATE SET
                  players = ru_activity.players + excluded.players, sessions = ru_activity.sessions + excluded.sessions,
                  revenue = ru_activity.revenue + excluded.revenue, revenue_sq = ru_activity.revenue_sq + excluded.revenue_sq,
                  impressions = ru_activity.impressions + excluded.impressions
                """, ct, ("day", k.Day), ("cohort", k.Cohort), ("v", k.Version), ("pv", k.PlayerVersion), ("p", k.Platform), ("ab", k.Ab), ("x", k.Experiments),
                ("n", d.Players), ("s", d.Sessions), ("r", d.Revenue), ("rr", d.RevenueSquares), ("i", d.Impressions));
        // One player leaving a key while another joins it nets to 0 and needs no write.
        foreach (var (k, n) in counts.Where(x => x.Value != 0))
        {
            // Shared by the upsert and the delete, so both name the same eight key columns. A
            // negative n lowers the row that was raised when the player took that key; only such a
            // change can bring it to 0.
            var keyArgs = new (string, object?)[] { ("f", k.FirstDay), ("c", k.Cohort), ("i", k.Installed), ("v", k.Version), ("p", k.Platform), ("ab", k.Ab), ("x", k.Experiments), ("m", k.MaxLevel) };
            await Exec(c, tx, """
                INSERT INTO ru_player_count(first_day, cohort, installed, version, platform, ab, experiments, max_level, n)
                VALUES (@f, @c, @i, @v, @p, @ab, @x, @m, @n)
                ON CONFLICT (first_day, cohort, installed, version, platform, ab, experiments, max_level) DO UPDATE SET n = ru_player_count.n + excluded.n
                """, ct, keyArgs.Append(("n", n)).ToArray());
            // A key no player has any more would show as a group of none.
            if (n < 0)
                await Exec(c, tx, """
                    DELETE FROM ru_player_count WHERE first_day = @f AND cohort = @c AND installed = @i AND version = @v AND platform = @p
                      AND ab = @ab AND experiments = @x AND max_level = @m AND n = 0
                    """, ct, keyArgs);
        }
        foreach (var (sid, s) in sessions) await ApplySession(c, tx, sid, s, ct);
    }

    /// <summary>What the dashboard counts players by, so it sums these instead of reading a row per player.</summary>
    private readonly record struct PlayerCountKey(long FirstDay, long Cohort, long Installed, string Version, string Platform, string Ab, string Experiments, long MaxLevel);

    /// <summary>Grows a session by the batch's events and moves it to its new length's bucket.</summary>
    private static async Task ApplySession(DbConnection c, DbTransaction tx, string sid, SessionRow s, CancellationToken ct)
    {
        // Stays null for a session not stored yet, which then skips the removal and only adds
        // itself.
        SessionRow? old = null;
        await using (var cmd = Command(c, tx, "SELECT player, first_ms, last_ms, version, platform, ab FROM ru_session WHERE sid = @sid", ("sid", sid)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            if (await r.ReadAsync(ct))
                old = new SessionRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetString(5));
        }
        var merged = s;
        if (old is not null)
        {
            // A copy again, so that old still describes the bucket the session has to leave.
            merged = old.Copy();
            merged.Widen(s);
            // Version, platform and groups change only together with FirstMs, so with both ends
            // the same there is nothing to write.
            if (merged.FirstMs == old.FirstMs && merged.LastMs == old.LastMs) return;
            // A session is counted in one bucket at a time. One stored as 95 seconds long that
            // grows to 123 takes 1 from bucket 95 here and adds 1 to bucket 120 below.
            await Hist(old, -1);
        }
        // The player is not in the update list: a session stays with the player it was first
        // stored under. The day follows FirstMs, so an earlier event that arrives late can move
        // the session to the day before.
        await Exec(c, tx, """
            INSERT INTO ru_session(sid, player, day, first_ms, last_ms, version, platform, ab) VALUES (@sid, @player, @day, @f, @l, @v, @p, @ab)
            ON CONFLICT (sid) DO UPDATE SET day = excluded.day, first_ms = excluded.first_ms, last_ms = excluded.last_ms,
              version = excluded.version, platform = excluded.platform, ab = excluded.ab
            """, ct, ("sid", sid), ("player", merged.Player), ("day", DayOf(merged.FirstMs)), ("f", merged.FirstMs), ("l", merged.LastMs),
            ("v", merged.Version), ("p", merged.Platform), ("ab", merged.Ab));
        await Hist(merged, 1);

        // The length is in whole seconds, cut off and not rounded: 1,999 ms counts as 1. A session
        // of one event has length 0 and falls in bucket 0.
        Task Hist(SessionRow row, long delta) => Exec(c, tx, """
            INSERT INTO ru_session_hist(day, version, platform, ab, bucket, n) VALUES (@day, @v, @p, @ab, @b, @n)
            ON CONFLICT (day, version, platform, ab, bucket) DO UPDATE SET n = ru_session_hist.n + excluded.n
            """, ct, ("day", DayOf(row.FirstMs)), ("v", row.Version), ("p", row.Platform), ("ab", row.Ab),
            ("b", Bucket((row.LastMs - row.FirstMs) / 1000)), ("n", delta));
    }

    /// <summary>Player-days summed by day, install day, the day's version and the player's attributes.</summary>
    private readonly record struct ActivityKey(long Day, long Cohort, string Version, string PlayerVersion, string Platform, string Ab, string Experiments);

    /// <summary>
    /// An amount to add, not a total; it is negative for a key that player-days move away from.
    /// </summary>
    private readonly record struct ActivityDelta(long Players, long Sessions, double Revenue, double RevenueSquares, long Impressions);

    /// <summary>
    /// Null means the player has not been stored. The cast back to int loses nothing, as max_level
    /// is written from an int.
    /// </summary>
    private static async Task<PlayerRow?> ReadPlayer(DbConnection c, DbTransaction tx, string player, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, "SELECT udid, first_day, install_day, version, platform, ab, experiments, max_level FROM ru_player WHERE player = @p", ("p", player));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new PlayerRow(r.IsDBNull(0) ? null : r.GetString(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), (int)r.GetInt64(7));
    }

    /// <summary>
    /// Serves for one event, for a player's events within a batch and for the stored row, so a
    /// single Merge combines them all.
    /// </summary>
    private sealed class PlayerRow
    {
        public string? Udid;
        public long FirstDay;
        /// <summary>
        /// Null until an install event is seen; the keys below then use FirstDay as the cohort.
        /// </summary>
        public long? InstallDay;
        public string Version, Platform, Ab, Experiments;
        public int MaxLevel;

        /// <summary>
        /// A single event as a player: its day is the first day, and the install day too if it is
        /// an install.
        /// </summary>
        public PlayerRow(Parsed e, bool install, int maxLevel)
            : this(e.Udid, e.Day, install ? e.Day : null, e.Version, e.Platform, e.Ab, e.Experiments, maxLevel) { }

        public PlayerRow(string? udid, long firstDay, long? installDay, string version, string platform, string ab, string experiments, int maxLevel)
        {
            Udid = udid; FirstDay = firstDay; InstallDay = installDay; Version = version; Platform = platform; Ab = ab; Experiments = experiments; MaxLevel = maxLevel;
        }

        public PlayerRow Copy() => new(Udid, FirstDay, InstallDay, Version, Platform, Ab, Experiments, MaxLevel);

        /// <summary>What the player-days are keyed by: the cohort (install day, else first day) and the player's attributes.</summary>
        public (long, string, string, string, string) Attributes => (InstallDay ?? FirstDay, Version, Platform, Ab, Experiments);

        public PlayerCountKey CountKey => new(FirstDay, InstallDay ?? FirstDay, InstallDay is null ? 0 : 1, Version, Platform, Ab, Experiments, MaxLevel);

        /// <summary>
        /// Holds two versions: that of the day in question and the player's own, which Merge takes
        /// from the earliest day.
        /// </summary>
        public ActivityKey Key(long day, string dayVersion) => new(day, InstallDay ?? FirstDay, dayVersion, Version, Platform, Ab, Experiments);

        public void Merge(Parsed e, bool install, int maxLevel) => Merge(new PlayerRow(e, install, maxLevel));

        /// <summary>First seen wins for the version (by day) and for groups; the earliest install; the deepest level.</summary>
        public void Merge(PlayerRow o)
        {
            Udid ??= o.Udid;
            // Strictly earlier, so on the same day the version already held stays.
            if (o.FirstDay < FirstDay) { FirstDay = o.FirstDay; Version = o.Version; }
            // Empty text means unknown and is filled from the other row; a known value is not
            // replaced, even by one from an earlier day.
            if (Platform.Length == 0) Platform = o.Platform;
            if (Ab.Length == 0) Ab = o.Ab;
            if (Experiments.Length == 0) Experiments = o.Experiments;
            // The earliest install wins, so a second install event later on does not move the
            // player to another cohort.
            if (o.InstallDay is long d && (InstallDay is null || d < InstallDay)) InstallDay = d;
            MaxLevel = Math.Max(MaxLevel, o.MaxLevel);
        }
    }

    /// <summary>
    /// What this batch adds to one player's day, not the day's stored total.
    /// </summary>
    private sealed class PlayerDayRow
    {
        public string Version = "";
        public long Sessions, Events, Impressions;
        public double Revenue;
    }

    /// <summary>
    /// The span from a session's first event to its last, with the attributes of the first.
    /// </summary>
    private sealed class SessionRow
    {
        public string Player, Version, Platform, Ab;
        public long FirstMs, LastMs;

        /// <summary>
        /// One event makes a session of no length, which Widen then stretches.
        /// </summary>
        public SessionRow(string player, Parsed e) : this(player, e.Ms, e.Ms, e.Version, e.Platform, e.Ab) { }

        public SessionRow(string player, long first, long last, string version, string platform, string ab)
        {
            Player = player; FirstMs = first; LastMs = last; Version = version; Platform = platform; Ab = ab;
        }

        public SessionRow Copy() => new(Player, FirstMs, LastMs, Version, Platform, Ab);

        public void Add(Parsed e) => Widen(new SessionRow(Player, e));

        public void Widen(SessionRow o)
        {
            // The attributes go with the earliest event, so the result does not depend on arrival
            // order unless times are equal; then the row already held stays. Player is left as it
            // is.
            if (o.FirstMs < FirstMs) { FirstMs = o.FirstMs; Version = o.Version; Platform = o.Platform; Ab = o.Ab; }
            LastMs = Math.Max(LastMs, o.LastMs);
        }
    }

    /// <summary>
    /// Names are given without the @, and null is sent as DBNull, which ADO.NET needs for an SQL
    /// NULL. Values go in as parameters and not as SQL text. The caller disposes the command.
    /// </summary>
    internal static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// For statements whose result is not needed; with a null tx no transaction is set on the
    /// command.
    /// </summary>
    internal static async Task Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string name, object? value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
