/*
 * Checks the figures a collector reports against counts made another way. The tests that need a
 * collector start one on an SQLite file in a temporary directory, post events to its ingest
 * address, then read a Summary from its Store or over HTTP. What they expect comes from SQL over
 * the raw events table, from a second summary rendered as text, or from numbers worked out by
 * hand. The bucket and day rules are tested on Rollups directly, with no collector. The generated
 * game is shared between tests, so a test that needs altered events clones them first.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Mintline.Collector.Tests;

/// <summary>The rollups against the raw events they summarise, through the real ingest endpoint and SQLite.</summary>
public sealed class RollupsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so the theories can reuse a fixed
    /// name such as "old.db" or "f.db" without meeting the database of another case.
    /// </summary>
    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "collector-rollups-" + Guid.NewGuid().ToString("N"))).FullName;
    /// <summary>
    /// Built once and shared by the whole class, with a fixed seed. Treat it as read-only: changing
    /// an event here would alter the input of tests that run later.
    /// </summary>
    private static readonly List<JsonObject> Game = StudioGame.Events(playersPerDay: 6, seed: 3);

    public void Dispose()
    {
        // Microsoft.Data.Sqlite pools connections, so a disposed one can still hold the database
        // file open. Emptying the pools first releases the files, without which the delete can
        // fail on Windows.
        SqliteConnection.ClearAllPools();
        // A file that is still locked leaves the directory behind in the temp folder rather than
        // failing a test that has passed.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Posts one batch at a time and waits for its answer, so batches arrive in sequence.
    /// SampleGame.Batch reverses the events inside a batch, so even an "in order" send is newest
    /// first within each batch. An answer other than success throws and ends the test.
    /// </summary>
    private static async Task Send(LocalCollector collector, IEnumerable<JsonObject> events, int batch = 300)
    {
        using var http = new HttpClient();
        foreach (var chunk in events.Chunk(batch))
            (await http.PostAsync(collector.EventUrl, SampleGame.Batch(chunk))).EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Summaries are compared as one string, so a comparison covers exactly what
    /// SummaryText.Counted writes out.
    /// </summary>
    private static string Json(Summary s) => SummaryText.Counted(s);

    /// <summary>
    /// Only a result without rows becomes 0 here. An aggregate such as SUM over no matching rows
    /// returns a row holding NULL, which arrives as DBNull and makes the conversion throw, so a
    /// query that may match nothing needs COALESCE.
    /// </summary>
    private static long Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L);
    }

    /// <summary>The same numbers straight from the raw events, with JSON read by SQLite: an independent count.</summary>
    private static SqliteConnection Raw(LocalCollector collector)
    {
        // Opened read-only beside the running collector, so the checking side cannot change what
        // it checks. The caller disposes the connection.
        var c = new SqliteConnection($"Data Source={collector.Store.FilePath};Mode=ReadOnly");
        c.Open();
        return c;
    }

    [Fact]
    public async Task Batches_sent_again_and_overlapping_count_once_and_match_the_raw_events()
    {
        using var collector = LocalCollector.Start(Path.Combine(_dir, "a.db"));
        await Send(collector, Game);
        // The game resends a batch whose answer it lost, and batches overlap after a retry.
        await Send(collector, Game.Take(700));
        // Events 500 to 899 go out as batches of 170, 170 and 60. The first one spans the old
        // boundary at 600, so duplicates have to be recognised by event and not by whole batch.
        await Send(collector, Game.Skip(500).Take(400), batch: 170);
        var s = collector.Store.ReadSummary(new SummaryFilter());

        using var c = Raw(collector);
        // The two extra sends add 1,100 events, none of them new, so the total stays at the size
        // of the game.
        Assert.Equal(Game.Count, s.Totals.Events);
        Assert.Equal(Scalar(c, "SELECT COUNT(*) FROM events WHERE type = 'install'"), s.Totals.Installs);
        Assert.Equal(Scalar(c, "SELECT COUNT(*) FROM events WHERE type = 'session_start'"), s.Totals.Sessions);
        Assert.Equal(Scalar(c, "SELECT COUNT(DISTINCT iid) FROM events"), s.Totals.Players);
        // Revenue is compared in whole millionths, because sums of floating-point amounts can
        // differ in their last digits when added in another order.
        Assert.Equal(Scalar(c, "SELECT ROUND(SUM(json_extract(json, '$.ad_revenue')) * 1e6) FROM events WHERE type = 'ad_revenue'"), (long)Math.Round(s.Totals.Revenue * 1e6));
        foreach (var day in s.Days)
            Assert.Equal(Scalar(c, $"SELECT COUNT(DISTINCT iid) FROM events WHERE date(time_ms / 1000, 'unixepoch') = '{day.Day}'"), day.Dau);
        foreach (var l in s.Funnel)
        {
            Assert.Equal(Scalar(c, $"SELECT COUNT(*) FROM events WHERE type = 'level_start' AND level_id = {l.LevelId}"), l.Starts);
            Assert.Equal(Scalar(c, $"SELECT COUNT(*) FROM events WHERE type = 'level_start' AND level_id = {l.LevelId} AND json_extract(json, '$.replay') = 1"), l.Replays);
            Assert.Equal(Scalar(c, $"SELECT COUNT(*) FROM events WHERE type = 'level_success' AND level_id = {l.LevelId}"), l.Successes);
        }
        Assert.Equal(StudioGame.Levels, s.Funnel.Count);
        // Level counts from 1 and level_id from 0. The + 2 below follows from that: a hard level
        // with id 4 is level 5, and its drop shows on level 6.
        Assert.Equal(1, s.Funnel[0].Level);
        Assert.Equal(0, s.Funnel[0].LevelId);
        // The hard levels are the steepest drops (conversion into the level after each).
        Assert.Equal(StudioGame.HardLevels.Select(l => l + 2), s.Funnel.Where(f => f.SteepDrop).Select(f => f.Level).Order());

        // D1 of each old enough cohort: installs of that day seen again the next day.
        foreach (var cohort in s.Cohorts.Where(x => x.D1 is not null))
            Assert.Equal(Scalar(c, $"""
                SELECT COUNT(DISTINCT a.iid) FROM events a JOIN events i ON i.iid = a.iid AND i.type = 'install'
                WHERE date(i.time_ms / 1000, 'unixepoch') = '{cohort.Day}' AND date(a.time_ms / 1000, 'unixepoch') = date('{cohort.Day}', '+1 day')
                """), cohort.D1!.Count);
    }

    [Fact]
    public async Task Events_arriving_shuffled_give_the_same_rollups_as_in_order_and_a_rebuild_gives_them_again()
    {
        using var ordered = LocalCollector.Start(Path.Combine(_dir, "ordered.db"));
        using var shuffled = LocalCollector.Start(Path.Combine(_dir, "shuffled.db"));
        await Send(ordered, Game);
        // Installs after their sessions, sessions growing at both ends across batches.
        await Send(shuffled, Game.OrderBy(_ => Random.Shared.Next()).ToList(), batch: 97);
        // One moment for every read, so that the recent-minutes figures compare alike.
        var at = new SummaryFilter();
        string expected = Json(ordered.Store.ReadSummary(at));
        Assert.Equal(expected, Json(shuffled.Store.ReadSummary(at)));

        using (var c = new SqliteConnection($"Data Source={shuffled.Store.FilePath}"))
        {
            c.Open();
            var lines = new List<string>();
            // Rebuilds through a separate connection while the collector is still open. The final
            // comparison then reads through the collector's own store, which has to see the
            // rebuilt tables.
            await Rollups.RebuildAsync(c, new SyncProgress(lines), default);
            Assert.Contains(lines, l => l.Contains($"rebuilt from {Game.Count:N0} events"));
            // Expects a progress message from partway through the rebuild, so the game must stay
            // large enough to produce one.
            Assert.Contains(lines, l => l.Contains("5,000 events counted"));
        }
        Assert.Equal(expected, Json(shuffled.Store.ReadSummary(at)));
    }

    /// <summary>
    /// The SQL damages a finished database in two ways: the four tables are missing, or they are
    /// present with another version mark, an emptied activity table and an extra column. The first
    /// argument only labels the case in the failure message.
    /// </summary>
    [Theory]
    [InlineData("without rollups", "DROP TABLE ru_meta; DROP TABLE ru_activity; DROP TABLE ru_player; DROP TABLE ru_level;")]
    [InlineData("with rollups of an older version", "UPDATE ru_meta SET v = '0'; DELETE FROM ru_activity; ALTER TABLE ru_level ADD COLUMN old BIGINT;")]
    public async Task An_existing_database_gets_its_rollups_rebuilt_when_opened(string what, string sql)
    {
        string path = Path.Combine(_dir, "old.db");
        string expected;
        var at = new SummaryFilter();
        // The collector is disposed at the end of this block, before the tables are altered
        // beneath it.
        using (var collector = LocalCollector.Start(path))
        {
            await Send(collector, Game);
            expected = Json(collector.Store.ReadSummary(at));
        }
        using (var c = new SqliteConnection($"Data Source={path}"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        // Makes the store below open the file anew instead of taking over a pooled connection from
        // before the change.
        SqliteConnection.ClearAllPools();
        // No events are sent after this point, so matching figures can only come from the events
        // already stored.
        using var store = new SqliteEventStore(path);
        Assert.True(expected == Json(store.ReadSummary(at)), what);
    }

    /// <summary>
    /// Each row states one selection twice: as the query string a user would send, and as an SQL
    /// condition on the raw JSON. Both ends of the day range are included, as with BETWEEN. A new
    /// row must leave out at least one event, since the test requires fewer events than the
    /// unfiltered total.
    /// </summary>
    public static TheoryData<string, string> Filters => new()
    {
        { "version=1.1", "json_extract(json, '$.version') = '1.1'" },
        { "platform=ios", "json_extract(json, '$.os') = 'ios'" },
        { "ab=price_test:2", "json_extract(json, '$.ab_price_test') = 2" },
        { "from=2026-11-25&to=2026-12-02", "date(time_ms / 1000, 'unixepoch') BETWEEN '2026-11-25' AND '2026-12-02'" },
        { "version=1.0&platform=android&ab=price_test:1", "json_extract(json, '$.version') = '1.0' AND json_extract(json, '$.os') = 'android' AND json_extract(json, '$.ab_price_test') = 1" },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public async Task A_filter_gives_the_numbers_of_the_matching_events(string query, string where)
    {
        using var collector = LocalCollector.Start(Path.Combine(_dir, "f.db"));
        await Send(collector, Game);
        // The "is var q" pattern matches any value and serves only to name the parsed dictionary
        // inside the expression, so the null branch is not reached.
        var (filter, error) = SummaryFilter.Parse(Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(query) is var q ? new Microsoft.AspNetCore.Http.QueryCollection(q) : null!, 0);
        Assert.Null(error);
        var s = collector.Store.ReadSummary(filter!);
        var all = collector.Store.ReadSummary(new SummaryFilter());
        using var c = Raw(collector);
        Assert.Equal(Scalar(c, $"SELECT COUNT(*) FROM events WHERE {where}"), s.Totals.Events);
        // Shows that the condition really excludes something; if it matched all events, the check
        // above would pass even with the filter ignored.
        Assert.True(s.Totals.Events < all.Totals.Events);
        Assert.Equal(Scalar(c, $"SELECT COUNT(*) FROM events WHERE type = 'level_start' AND {where}"), s.Totals.LevelStarts);
        Assert.Equal(Scalar(c, $"SELECT COUNT(DISTINCT iid) FROM events WHERE {where}"), s.Totals.Players);
        // COALESCE covers a filter that leaves no ad revenue, where SUM would give NULL and Scalar
        // would throw.
        Assert.Equal(Scalar(c, $"SELECT ROUND(COALESCE(SUM(json_extract(json, '$.ad_revenue')), 0) * 1e6) FROM events WHERE type = 'ad_revenue' AND {where}"), (long)Math.Round(s.Totals.Revenue * 1e6));
        foreach (var l in s.Funnel.Take(20))
            Assert.Equal(Scalar(c, $"SELECT COUNT(*) FROM events WHERE type = 'level_success' AND level_id = {l.LevelId} AND {where}"), l.Successes);
    }

    [Fact]
    public async Task The_summary_endpoints_refuse_a_bad_filter_and_write_CSV_a_spreadsheet_cannot_run()
    {
        using var collector = LocalCollector.Start(Path.Combine(_dir, "csv.db"));
        var e = Game[0];
        // A new event_id keeps the copies from being dropped as duplicates of one another, so each
        // type is counted once.
        JsonObject Typed(string type) { var x = (JsonObject)e.DeepClone(); x["event_id"] = Guid.NewGuid().ToString(); x["type"] = type; return x; }
        await Send(collector, new[] { Typed("=HYPERLINK(\"http://x\")"), Typed("a,b \"c\""), Typed("-2+3") });
        using var http = new HttpClient();
        string csv = await http.GetStringAsync(collector.Address + "/api/summary.csv?panel=types");
        var lines = csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("type,count", lines[0]);
        // Two rules meet here: a leading = gets an apostrophe so that it is read as text, and a
        // field containing quotes is enclosed in quotes with the inner ones doubled. "-2+3" below
        // needs only the apostrophe, and "a,b" only the quoting.
        Assert.Contains("\"'=HYPERLINK(\"\"http://x\"\")\",1", lines);
        Assert.Contains("\"a,b \"\"c\"\"\",1", lines);
        Assert.Contains("'-2+3,1", lines);

        foreach (var (query, reason) in new[]
        {
            ("/api/summary?from=yesterday", "from must be a day"),
            ("/api/summary?from=2026-12-02&to=2026-12-01", "from must not be after to"),
            ("/api/summary?ab=price_test", "ab must be test:group"),
            ("/api/summary?level=0", "level must be"),
            ("/api/summary.csv?panel=nosuch", "panel must be one of"),
        })
        {
            using var r = await http.GetAsync(collector.Address + query);
            Assert.Equal(System.Net.HttpStatusCode.BadRequest, r.StatusCode);
            Assert.Contains(reason, await r.Content.ReadAsStringAsync());
        }
        // The page itself still opens, says why, and shows everything.
        using (var page = await http.GetAsync(collector.Address + "/?from=yesterday"))
        {
            Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
            Assert.Contains("from must be a day", await page.Content.ReadAsStringAsync());
        }
        // A valid filter is echoed in the answer, with the test and group as one string and the
        // level as a number.
        var json = JsonNode.Parse(await http.GetStringAsync(collector.Address + "/api/summary?ab=price_test:1&level=3"))!;
        Assert.Equal("price_test:1", (string)json["filter"]!["ab"]!);
        Assert.Equal(3, (int)json["filter"]!["level"]!);
    }

    [Fact]
    public async Task An_uneven_split_warns_of_SRM_and_a_group_of_a_few_players_is_too_small()
    {
        using var collector = LocalCollector.Start(Path.Combine(_dir, "srm.db"));
        var events = new List<JsonObject>();
        // Intended 50/50; 200 against 140 arrived (chi-square 10.6, p = 0.001), and 6 players in group 3.
        foreach (var (group, players) in new[] { (1, 200), (2, 140), (3, 6) })
            for (int p = 0; p < players; p++)
            {
                var e = (JsonObject)Game[0].DeepClone();
                e["event_id"] = Guid.NewGuid().ToString();
                // Group and number together make the player id unique, giving 346 distinct players
                // although the events are copies of one. Even numbers get the level_start: 100, 70
                // and 3 players.
                e["iid"] = $"g{group}p{p}";
                e["ab_price_test"] = group;
                // Half of each group reaches level 10.
                if (p % 2 == 0) { e["type"] = "level_start"; e["level_id"] = 9; }
                events.Add(e);
            }
        await Send(collector, events);
        var test = collector.Store.ReadSummary(new SummaryFilter()).Experiments.Single(x => x.Name == "price_test");
        Assert.Equal(new[] { "1", "2", "3" }, test.Groups.Select(g => g.Group));
        // The expected value is computed from all three counts, the 6 players included, and must
        // agree to 12 decimals.
        Assert.Equal(Stats.SampleRatio(new long[] { 200, 140, 6 }).p, test.Srm!.P, 12);
        Assert.True(test.Srm.Warning);
        Assert.True(test.Groups[2].Conversion.TooSmall);
        // A group that is too small still reports its count of 3 conversions, but no difference.
        Assert.Null(test.Groups[2].Conversion.Diff);
        Assert.Equal(3, test.Groups[2].Conversion.K);
        Assert.False(test.Groups[1].Conversion.TooSmall);
        // Groups 1 and 2 both convert at one half, 100 of 200 and 70 of 140, so the difference is
        // 0 despite the uneven split.
        Assert.Equal(0, test.Groups[1].Conversion.Diff!.Value, 12);
    }

    [Fact]
    public async Task The_operations_panel_counts_the_last_five_minutes_and_the_quarantine_by_reason()
    {
        using var collector = LocalCollector.Start(Path.Combine(_dir, "ops.db"));
        await Send(collector, Game.Take(900), batch: 300);
        // Put aside by the ingest itself: two without an id, one that is no object.
        using (var http = new HttpClient())
        {
            // Written by hand because SampleGame.Batch accepts only objects, and the bare 1 is
            // part of the test. The request must still succeed, with the bad entries set aside.
            using var bad = new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("datas", "[{\"type\":\"screen\"},{\"type\":\"install\"},1]") });
            (await http.PostAsync(collector.EventUrl, bad)).EnsureSuccessStatusCode();
        }
        using var raw = Raw(collector);
        // Takes the newest arrival as the present, so the figures do not depend on how long the
        // test runs or on a minute turning over.
        long now = Scalar(raw, "SELECT MAX(received_ms) FROM events");
        var ops = collector.Store.ReadSummary(new SummaryFilter { NowMs = now }).Operations;
        long minute = now / 60_000;
        // The window is the current clock minute and the four before it: for minute 100, minutes
        // 96 to 100. The rate divides by the full 300 seconds, so 900 events inside it give 3 per
        // second.
        Assert.Equal(Scalar(raw, $"SELECT COUNT(*) FROM events WHERE received_ms / 60000 > {minute - 5}") / 300.0, ops.EventsPerSecond, 9);
        Assert.Equal(Scalar(raw, $"SELECT COUNT(*) FROM events WHERE received_ms / 60000 = {minute}"), ops.LastMinute);
        // Six minutes later the window starts two minutes after the last arrival, so it is empty
        // and the rate is exactly 0.
        Assert.Equal(0, collector.Store.ReadSummary(new SummaryFilter { NowMs = now + 6 * 60_000 }).Operations.EventsPerSecond);
        Assert.Equal(new[] { ("no \"event_id\"", 2L), ("not a JSON object", 1L) }, ops.Quarantine.Select(q => (q.Reason, q.Count)));
        // Newest first also holds within one request: the entries come back in the reverse of the
        // order they were posted, as raw text.
        Assert.Equal(new[] { "1", "{\"type\":\"install\"}", "{\"type\":\"screen\"}" }, ops.QuarantineNewest.Select(q => q.Raw));
        foreach (var n in ops.Newest)
            Assert.Equal(Scalar(raw, $"SELECT MAX(time_ms) FROM events WHERE type = '{n.Type}'"), n.TimeMs);
    }

    /// <summary>
    /// Days are counted from 1 January 1970 in UTC: 1,767,312,000,000 ms divided by 86,400,000 is
    /// 20455. A missing time, or one far from the received time, falls back to the received day.
    /// </summary>
    public static TheoryData<long?, long, long> Clocks => new()
    {
        // event time, received time, the day it counts on
        { 1_767_225_600_000, 1_767_312_000_000, 20454 },     // yesterday's event sent today: its own day
        { null, 1_767_312_000_000, 20455 },                  // no time: the received day
        { 86_400_000, 1_767_312_000_000, 20455 },            // a clock at 1970
        { 1_767_312_000_000 + 2 * 86_400_000L, 1_767_312_000_000, 20455 }, // two days ahead of the collector
        { 1_767_312_000_000 + 86_399_000, 1_767_312_000_000, 20455 },      // less than a day ahead: its own time, same day here
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void An_event_counts_on_its_own_day_unless_its_clock_is_plainly_wrong(long? time, long received, long day)
        => Assert.Equal(day, Rollups.Parse("x", time, received, null, null, null, "{}").Day);

    /// <summary>
    /// With an even count the lower middle value is expected: the ten values of the last row have
    /// 60 and 61 in the middle, and 60 is given.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 3, 4, 4, 5, 9 }, 4)]
    [InlineData(new long[] { 31, 33, 35, 37, 41, 44, 48, 52, 57, 59, 61 }, 44)]
    [InlineData(new long[] { 120, 300, 360, 420, 1800, 2400, 5000 }, 420)]
    [InlineData(new long[] { 58, 58, 59, 59, 60, 61, 61, 62, 900, 901 }, 60)]
    public void A_median_read_from_the_duration_buckets_is_within_5_percent(long[] seconds, double median)
    {
        // The histogram keeps only a bucket and its count, so the median is an estimate; for 420
        // anything from 399 to 441 passes.
        var hist = seconds.GroupBy(Rollups.Bucket).Select(g => (g.Key, (long)g.Count()));
        Assert.InRange(Rollups.Median(hist)!.Value, median * 0.95, median * 1.05);
        // Bucket returns the lowest value of its bucket, so a bucket starting at b with width w
        // must hold exactly b to b + w - 1.
        Assert.All(seconds, s => Assert.InRange(s - Rollups.Bucket(s), 0, Rollups.BucketWidth(Rollups.Bucket(s)) - 1));
    }

    /// <summary>
    /// Records messages on the calling thread. The library's Progress class posts its callbacks
    /// instead, so some could arrive after the asserts have read the list.
    /// </summary>
    private sealed class SyncProgress(List<string> lines) : IProgress<string>
    {
        public void Report(string value) => lines.Add(value);
    }
}
