/*
 * Builds the whole dashboard summary in one pass: queries grouped counts over a single connection,
 * then joins, orders and turns them into statistics in memory. Local helpers in ReadAsync turn the
 * filter into WHERE clauses and bind parameters, so each section differs mainly in its table and
 * in which day and version columns it filters. The extent query comes first because the last day
 * with data decides which retention cells and eligibility counts exist. Experiment groups are
 * filled by three queries before they are summed and compared. Payments and quarantine come from
 * tables that may be absent, and then those lists stay empty.
 */
using System.Data.Common;
using System.Globalization;

namespace Mintline.Collector;

public static partial class Rollups
{
    /// <summary>
    /// Spliced into SQL as text, so a query using it must alias its player table as p.
    /// </summary>
    private const string Cohort = "p.cohort";
    private static readonly int[] RetentionDays = { 1, 3, 7, 14 };

    /// <summary>Every number the dashboard shows for <paramref name="f"/>, read from the rollups only.</summary>
    public static async Task<Summary> ReadAsync(DbConnection c, SummaryFilter f, CancellationToken ct)
    {
        // The full pool of parameters; Rows binds those a query mentions. The ab pattern wraps the
        // pair in semicolons, so test t1 with group 2 becomes %;t1=2;% and can't match group 20.
        // It needs stored ab text with a semicolon on both sides of each pair, and AbGroup set
        // whenever AbTest is. Level counts from 1 while stored level ids count from 0, so level 10
        // is compared as 9.
        var args = new List<(string, object?)>
        {
            ("from", f.From), ("to", f.To), ("version", f.Version), ("platform", f.Platform),
            ("ab", f.AbTest is null ? null : "%;" + Like(f.AbTest) + "=" + Like(f.AbGroup!) + ";%"),
            ("lvl", (long)(f.Level - 1)),
        };
        // Event-grain tables filter on their own columns; player tables on the player's.
        string Ev(string day = "day", bool days = true) => Where(days ? day : null, "version", "platform", "ab");
        // Each argument names the column to filter on, and null leaves that filter out even when
        // the user set it. The leading 1 = 1 keeps the clause valid with no filters and lets
        // callers append further AND conditions. Column names are spliced in as text, whereas the
        // filter's values travel as parameters.
        string Where(string? day, string? version, string? platform, string? ab)
        {
            var parts = new List<string> { "1 = 1" };
            if (day is not null && f.From is not null) parts.Add($"{day} >= @from");
            if (day is not null && f.To is not null) parts.Add($"{day} <= @to");
            if (version is not null && f.Version is not null) parts.Add($"{version} = @version");
            if (platform is not null && f.Platform is not null) parts.Add($"{platform} = @platform");
            if (ab is not null && f.AbTest is not null) parts.Add($"{ab} LIKE @ab ESCAPE '\\'");
            return " WHERE " + string.Join(" AND ", parts);
        }
        string Activity() => Where("a.day", "a.version", "p.platform", "p.ab");
        // ru_activity: player-days summed per key, by the day (activity) or the install day (cohorts).
        string ByDay() => Where("day", "version", "platform", "ab");
        // Applies the range to the install day and the version to player_version, so counts from
        // ru_activity cover the same players as the cohort sizes selected through Cohorts.
        string ByCohort() => Where("cohort", "player_version", "platform", "ab");
        // Passing version: false drops the version filter, which the build comparison needs in
        // order to see more than one build.
        string Cohorts(bool version = true) => Where(Cohort, version ? "p.version" : null, "p.platform", "p.ab");
        async Task<List<T>> Rows<T>(string sql, Func<DbDataReader, T> row, params (string, object?)[] extra)
        {
            await using var cmd = Command(c, null, sql, args.Concat(extra).Where(a => sql.Contains("@" + a.Item1, StringComparison.Ordinal)).ToArray());
            await using var r = await cmd.ExecuteReaderAsync(ct);
            var list = new List<T>();
            while (await r.ReadAsync(ct)) list.Add(row(r));
            return list;
        }
        // NULL reads as 0 because SUM over no rows yields NULL, and Convert accepts whichever
        // numeric type the provider returns.
        static long L(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);
        static double D(DbDataReader r, int i) => r.IsDBNull(i) ? 0 : Convert.ToDouble(r.GetValue(i), CultureInfo.InvariantCulture);
        static string S(DbDataReader r, int i) => r.IsDBNull(i) ? "" : Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture) ?? "";

        // Extent and the choices of the filters: unfiltered.
        var extent = (await Rows("SELECT MIN(day), MAX(day), COUNT(*) FROM ru_type_day", r => (r.IsDBNull(0) ? (long?)null : L(r, 0), r.IsDBNull(1) ? (long?)null : L(r, 1))))[0];
        // The newest day with data, not today, is the horizon for retention: if data stops at day
        // 107, cohorts are judged as of day 107. The clock is used only when the store has no
        // days.
        long lastDay = extent.Item2 ?? DayOf(f.NowMs);
        var combos = await Rows("SELECT DISTINCT version, platform, ab FROM ru_type_day", r => (S(r, 0), S(r, 1), S(r, 2)));
        // The column holds semicolon-separated sets, so distinct sets are split and then made
        // distinct again by id.
        var experimentsSeen = (await Rows("SELECT DISTINCT experiments FROM ru_player_count", r => S(r, 0))).SelectMany(SplitSet).Distinct().OrderBy(x => x, StringComparer.Ordinal).ToList();
        var abTests = combos.SelectMany(x => ParseAb(x.Item3)).GroupBy(x => x.test)
            .Select(g => new AbChoice(g.Key, g.Select(x => x.group).Distinct().OrderBy(GroupOrder).ToList())).OrderBy(x => x.Test, StringComparer.Ordinal).ToList();
        // Empty versions and platforms are dropped here, so they are not offered as choices,
        // though their rows still count in unfiltered numbers.
        var choices = new Choices(combos.Select(x => x.Item1).Where(x => x.Length > 0).Distinct().OrderBy(x => x, VersionOrder).ToList(),
            combos.Select(x => x.Item2).Where(x => x.Length > 0).Distinct().Order(StringComparer.Ordinal).ToList(), abTests, experimentsSeen);

        var types = await Rows("SELECT type, SUM(n) FROM ru_type_day" + Ev() + " GROUP BY type", r => new TypeRow(S(r, 0), L(r, 1)));
        // Ties on count fall back to ordinal type order, which keeps the list stable between
        // reads.
        types = types.OrderByDescending(t => t.Count).ThenBy(t => t.Type, StringComparer.Ordinal).ToList();

        // Overview, day by day.
        var active = await Rows($"""
            SELECT day, SUM(players), SUM(sessions), SUM(revenue), SUM(impressions), SUM(CASE WHEN day = cohort THEN players ELSE 0 END)
            FROM ru_activity{ByDay()} GROUP BY day
            """, r => (day: L(r, 0), dau: L(r, 1), sessions: L(r, 2), revenue: D(r, 3), impressions: L(r, 4), fresh: L(r, 5)));
        // Installs are grouped by install day and limited to installed = 1, so they can differ
        // from the fresh players in ru_activity, which are those active on their cohort day.
        var installs = (await Rows("SELECT p.cohort, SUM(p.n) FROM ru_player_count p" + Where("p.cohort", "p.version", "p.platform", "p.ab") + " AND p.installed = 1 GROUP BY p.cohort",
            r => (L(r, 0), L(r, 1)))).ToDictionary(x => x.Item1, x => x.Item2);
        // Kept per day and bucket because it is used twice: for each day's median and, with the
        // days merged, for the overall one.
        var sessionHist = await Rows("SELECT day, bucket, SUM(n) FROM ru_session_hist" + Ev() + " GROUP BY day, bucket", r => (day: L(r, 0), bucket: L(r, 1), n: L(r, 2)));
        // Players by their first day in the range: the total, and the running count for revenue per player.
        // Without a range or version, a player's first day in the range is their first day.
        var firstSeen = (await Rows(f.From is null && f.To is null && f.Version is null
            ? "SELECT p.first_day, SUM(p.n) FROM ru_player_count p" + Where(null, null, "p.platform", "p.ab") + " GROUP BY p.first_day"
            : "SELECT f, COUNT(*) FROM (SELECT MIN(a.day) AS f FROM ru_player_day a JOIN ru_player p ON p.player = a.player" + Activity() + " GROUP BY a.player) x GROUP BY f",
            r => (L(r, 0), L(r, 1)))).ToDictionary(x => x.Item1, x => x.Item2);
        // Each player falls under exactly one first day, so the sum counts distinct players with
        // no second query.
        long players = firstSeen.Values.Sum();
        var byDay = active.ToDictionary(x => x.day);
        // The union keeps a day that has installs but no activity. Ascending order is required by
        // the running totals below.
        var dayList = byDay.Keys.Concat(installs.Keys).Distinct().Order().ToList();
        var days = new List<DayRow>(dayList.Count);
        long runningPlayers = 0;
        double runningRevenue = 0;
        foreach (long day in dayList)
        {
            // A day without activity gives the default tuple, all zeros, and the ratios below then
            // become null instead of dividing by zero.
            var a = byDay.GetValueOrDefault(day);
            runningPlayers += firstSeen.GetValueOrDefault(day);
            runningRevenue += a.revenue;
            double? median = Median(sessionHist.Where(h => h.day == day).Select(h => (h.bucket, h.n)));
            // Returning players are the day's players minus those on their install day. The last
            // value is cumulative: 100 first-seen players with revenue 10, then 50 more with
            // revenue 20, give 0.10 on the first day and 30 / 150 = 0.20 on the second.
            days.Add(new DayRow(DayText(day), a.dau, installs.GetValueOrDefault(day), a.dau - a.fresh, a.sessions,
                a.dau == 0 ? null : (double)a.sessions / a.dau, median, a.revenue, a.dau == 0 ? null : a.revenue / a.dau, a.impressions,
                runningPlayers == 0 ? null : runningRevenue / runningPlayers));
        }
        // A player active on three days counts three times here, unlike in players; this is the
        // denominator of revenue per active day.
        long playerDays = active.Sum(x => x.dau);
        double revenue = active.Sum(x => x.revenue);

        // Retention cohorts.
        var cohortPlayers = await Rows($"SELECT {Cohort}, SUM(p.n) FROM ru_player_count p{Cohorts()} GROUP BY {Cohort}", r => (L(r, 0), L(r, 1)));
        // Keyed by cohort and day offset. A missing key means nobody returned, which Cell reads as
        // 0.
        var retained = (await Rows($"""
            SELECT cohort, day - cohort, SUM(players) FROM ru_activity{ByCohort()} AND day - cohort IN (1, 3, 7, 14) GROUP BY cohort, day - cohort
            """, r => (L(r, 0), L(r, 1), L(r, 2)))).ToDictionary(x => (x.Item1, x.Item2), x => x.Item3);
        var cohorts = cohortPlayers.OrderByDescending(x => x.Item1).Select(x =>
        {
            // Null means the day has not been reached, as opposed to a true zero. With lastDay
            // 107, cohort 100 shows day 7, since 107 is not past 107, but has no day 14 cell.
            Retained? Cell(int n) => x.Item1 + n > lastDay ? null : new Retained(retained.GetValueOrDefault((x.Item1, n)), (double)retained.GetValueOrDefault((x.Item1, n)) / x.Item2);
            return new CohortRow(DayText(x.Item1), Weekday(x.Item1), x.Item2, Cell(1), Cell(3), Cell(7), Cell(14));
        }).ToList();

        // Level funnel.
        // Without a range, the day-less tables: the view opened most.
        bool allDays = f.From is null && f.To is null;
        // The same WHERE fits both tables: without a range Ev adds no day condition, so the
        // day-less table is never asked for a day column.
        var levels = await Rows("SELECT level_id, SUM(starts), SUM(successes), SUM(replays) FROM " + (allDays ? "ru_level_all" : "ru_level") + Ev() + " GROUP BY level_id",
            r => (id: (int)L(r, 0), starts: L(r, 1), successes: L(r, 2), replays: L(r, 3)));
        var levelHist = (await Rows("SELECT level_id, bucket, SUM(n) FROM " + (allDays ? "ru_level_hist_all" : "ru_level_hist") + Ev() + " GROUP BY level_id, bucket", r => (id: (int)L(r, 0), bucket: L(r, 1), n: L(r, 2))))
            .GroupBy(h => h.id).ToDictionary(g => g.Key, g => Median(g.Select(h => (h.bucket, h.n))));
        // Funnel compares neighbouring entries, so the levels must arrive in id order.
        var funnel = Funnel(levels.OrderBy(l => l.id).ToList(), levelHist);

        var ads = (await Rows("SELECT type, ad_type, SUM(n), SUM(revenue) FROM ru_ad" + Ev() + " GROUP BY type, ad_type", r => new AdRow(S(r, 0), S(r, 1), L(r, 2), D(r, 3))))
            .OrderBy(a => a.Type, StringComparer.Ordinal).ThenBy(a => a.AdType, StringComparer.Ordinal).ToList();
        // Only ad_revenue rows count as impressions here; the other types appear in ads alone. The
        // ratio is per distinct player in the range, not per active day.
        var impressions = ads.Where(a => a.Type == "ad_revenue").Select(a => new ImpressionRow(a.AdType, a.Count, players == 0 ? null : (double)a.Count / players)).ToList();

        // Experiments: per player group, then summed per test and group in memory.
        var groupRows = await Rows($"""
            SELECT p.ab, p.experiments, SUM(p.n),
                   SUM(CASE WHEN p.max_level >= @lvl THEN p.n ELSE 0 END),
                   SUM(CASE WHEN {Cohort} + 1 <= @last THEN p.n ELSE 0 END),
                   SUM(CASE WHEN {Cohort} + 7 <= @last THEN p.n ELSE 0 END)
            FROM ru_player_count p{Cohorts()} GROUP BY p.ab, p.experiments
            """, r => new GroupCounts(S(r, 0), S(r, 1), L(r, 2), L(r, 3), L(r, 4), L(r, 5)), ("last", lastDay));
        // Grouped by the same ab and experiments texts as groupRows, which is what allows the
        // exact match below.
        var groupRetained = await Rows($"""
            SELECT ab, experiments, day - cohort, SUM(players) FROM ru_activity{ByCohort()} AND day - cohort IN (1, 7) GROUP BY ab, experiments, day - cohort
            """, r => (ab: S(r, 0), x: S(r, 1), n: L(r, 2), count: L(r, 3)));
        foreach (var g in groupRows)
        {
            g.D1 = groupRetained.Where(x => x.ab == g.Ab && x.x == g.Experiments && x.n == 1).Sum(x => x.count);
            g.D7 = groupRetained.Where(x => x.ab == g.Ab && x.x == g.Experiments && x.n == 7).Sum(x => x.count);
        }
        // Count, sum and sum of squares are enough to derive a mean and variance, so no individual
        // player-days have to be loaded.
        foreach (var x in await Rows($"""
            SELECT ab, experiments, SUM(players), SUM(revenue), SUM(revenue_sq) FROM ru_activity{ByCohort()} GROUP BY ab, experiments
            """, r => (ab: S(r, 0), x: S(r, 1), n: L(r, 2), sum: D(r, 3), sq: D(r, 4))))
        {
            // Activity whose ab and experiments pair has no row in groupRows is left out, because
            // there are no player counts to set it against.
            var g = groupRows.FirstOrDefault(g => g.Ab == x.ab && g.Experiments == x.x);
            if (g is not null) { g.PlayerDays = x.n; g.Revenue = x.sum; g.RevenueSquares = x.sq; }
        }
        var experiments = new List<ExperimentResult>();
        foreach (var test in abTests)
        {
            // A row carrying several tests is added to each of them, so one player can appear in
            // many results but only under the groups listed in its own ab text.
            var groups = test.Groups.Select(group => (group, Sum(groupRows.Where(g => ParseAb(g.Ab).Contains((test.Test, group)))))).ToList();
            // Group 0 is outside the test: shown, compared, but not part of the split.
            var inTest = groups.Where(g => g.group != "0").Concat(groups.Where(g => g.group == "0")).ToList();
            // The sample ratio check needs at least two groups besides 0; otherwise null skips it.
            var split = inTest.Where(g => g.group != "0").Select(g => g.Item2.Players).ToList();
            experiments.Add(MakeExperiment("ab", test.Test, inTest, split.Count >= 2 ? split : null));
        }
        // Ids come from the unfiltered list, so under a narrow filter one side may hold zero
        // players. The group without the experiment is passed first and so becomes the baseline.
        foreach (var id in experimentsSeen)
        {
            var without = Sum(groupRows.Where(g => !SplitSet(g.Experiments).Contains(id)));
            var with = Sum(groupRows.Where(g => SplitSet(g.Experiments).Contains(id)));
            experiments.Add(MakeExperiment("revenue", id, new List<(string, GroupCounts)> { ("without", without), ("with", with) }, null));
        }

        // Payments the model server received, per experiment of the paying device.
        var reports = new List<RevenueReportRow>();
        try
        {
            // No filter parameter occurs in this query, so the payments cover the whole store
            // whatever range or version is chosen. The inner lookup yields one experiments text
            // per udid, or an empty one when no player matches, so a payment is not multiplied by
            // several player rows.
            var raw = await Rows("""
                SELECT x, ad_type, COUNT(*), SUM(revenue) FROM (
                  SELECT COALESCE((SELECT MAX(p.experiments) FROM ru_player p WHERE p.udid = r.udid), '') AS x, r.ad_type, r.revenue FROM ml_revenue r) y
                GROUP BY x, ad_type
                """, r => (x: S(r, 0), type: S(r, 1), n: L(r, 2), sum: D(r, 3)));
            // A payment counts in full under each experiment of its device: 3 payments with the
            // set a;b add 3 to a and 3 to b, so rows must not be added up into a grand total.
            // Devices with no experiment share the empty id, sorted last.
            reports = raw.SelectMany(x => (SplitSet(x.x) is { Count: > 0 } set ? set : new List<string> { "" }).Select(id => (id, x)))
                .GroupBy(y => (y.id, y.x.type)).Select(g => new RevenueReportRow(g.Key.id, g.Key.type, g.Sum(y => y.x.n), g.Sum(y => y.x.sum)))
                .OrderBy(r => r.Experiment.Length == 0).ThenBy(r => r.Experiment, StringComparer.Ordinal).ThenBy(r => r.AdType, StringComparer.Ordinal).ToList();
        }
        catch (DbException)
        {
            // A store without the model server's table.
        }

        // Build against build.
        var versionPlayers = await Rows($"SELECT p.version, SUM(p.n) FROM ru_player_count p{Cohorts(version: false)} GROUP BY p.version", r => (S(r, 0), L(r, 1)));
        // Most players first, with the newer version winning a tie; the defaults below rely on
        // this order.
        var pick = versionPlayers.Where(v => v.Item1.Length > 0).OrderByDescending(v => v.Item2).ThenByDescending(v => v.Item1, VersionOrder).Select(v => v.Item1).ToList();
        // By default A is the second most played build and B the most played, so the leader is
        // compared against the runner-up. With A given, B becomes the most played build other than
        // A. With picks 1.10 and 1.9, no choice gives 1.9 then 1.10. If both resolve to one
        // version, Distinct leaves a single build with no comparison.
        var chosen = new[] { f.A ?? pick.ElementAtOrDefault(1) ?? pick.ElementAtOrDefault(0), f.B ?? (f.A is null ? pick.ElementAtOrDefault(0) : pick.FirstOrDefault(v => v != f.A)) }
            .Where(v => v is not null).Distinct().Cast<string>().ToList();
        var builds = new List<BuildResult>();
        foreach (var v in chosen)
        {
            var vArgs = ("bv", (object?)v);
            // The build's own version replaces the version filter, while range, platform and test
            // filters still apply.
            string cohortWhere = Where(Cohort, null, "p.platform", "p.ab") + " AND p.version = @bv";
            // An aggregate without GROUP BY returns one row even when nothing matches, so index 0
            // exists and L turns its NULLs into 0. The second sum counts only players whose day 1
            // has been reached, the denominator of the day 1 rate.
            var n = (await Rows($"SELECT SUM(p.n), SUM(CASE WHEN {Cohort} + 1 <= @last THEN p.n ELSE 0 END) FROM ru_player_count p{cohortWhere}", r => (L(r, 0), L(r, 1)), vArgs, ("last", lastDay)))[0];
            long d1 = (await Rows("SELECT SUM(players) FROM ru_activity" + Where("cohort", null, "platform", "ab") + " AND player_version = @bv AND day - cohort = 1", r => L(r, 0), vArgs))[0];
            // Levels are selected by the day and version of the events, unlike the player counts
            // above, which go by install day and the player's version.
            var bl = await Rows("SELECT level_id, SUM(starts), SUM(successes), SUM(replays) FROM " + (allDays ? "ru_level_all" : "ru_level") + Where("day", null, "platform", "ab") + " AND version = @bv GROUP BY level_id ORDER BY level_id",
                r => new BuildLevel((int)L(r, 0) + 1, L(r, 1), L(r, 2), L(r, 3)), vArgs);
            // The second build is compared with the first.
            var baseline = builds.Count == 1 ? (builds[0].D1.K, builds[0].D1.N) : ((long, long)?)null;
            builds.Add(new BuildResult(v, n.Item1, Rate(d1, n.Item2, baseline), bl));
        }

        // Operations: unfiltered, on the received clock.
        long nowMinute = f.NowMs / 60_000;
        var minutes = await Rows("SELECT minute, n FROM ru_minute WHERE minute >= @m", r => (L(r, 0), L(r, 1)), ("m", nowMinute - 5));
        // The query reaches back to minute now - 5, and this keeps five values: at minute 1000,
        // 996 to 1000 count and 995 does not. The current minute is included while still filling.
        long lastFive = minutes.Where(m => m.Item1 > nowMinute - 5 && m.Item1 <= nowMinute).Sum(m => m.Item2);
        var newest = await Rows("SELECT type, time_ms, received_ms FROM ru_newest ORDER BY received_ms DESC, type", r => new NewestRow(S(r, 0), L(r, 1), L(r, 2)));
        var quarantine = new List<QuarantineRow>();
        var quarantined = new List<QuarantinedRow>();
        // Both reads share the try, so with no quarantine table the two lists keep their empty
        // initial values and the rest of the summary is still returned.
        try
        {
            quarantine = await Rows("SELECT reason, COUNT(*) FROM quarantine GROUP BY reason ORDER BY COUNT(*) DESC, reason", r => new QuarantineRow(S(r, 0), L(r, 1)));
            // One character more than shown tells whether the text was cut.
            quarantined = await Rows($"SELECT reason, received_ms, sender, substr(raw, 1, {QuarantineRawShown + 1}) FROM quarantine ORDER BY received_ms DESC, id DESC LIMIT {QuarantineNewestShown}",
                r => Quarantined(S(r, 0), L(r, 1), r.IsDBNull(2) ? null : S(r, 2), S(r, 3)));
        }
        catch (DbException)
        {
            // No quarantine table in this database.
        }
        // Dividing by 300 seconds turns the five-minute count into events per second.
        var ops = new Operations(lastFive / 300.0, minutes.Where(m => m.Item1 == nowMinute).Sum(m => m.Item2), newest, quarantine, quarantined);

        // Buckets are merged over the days before taking the median, since daily medians can't be
        // combined into an overall one.
        var allSessions = sessionHist.GroupBy(h => h.bucket).Select(g => (g.Key, g.Sum(h => h.n)));
        var totals = new Totals(types.Sum(t => t.Count), players, installs.Values.Sum(), active.Sum(x => x.sessions), revenue,
            playerDays == 0 ? null : revenue / playerDays, players == 0 ? null : revenue / players, Median(allSessions),
            levels.Sum(l => l.starts), levels.Sum(l => l.successes));
        var echo = new FilterEcho(f.From is long a0 ? DayText(a0) : null, f.To is long b0 ? DayText(b0) : null, f.Version, f.Platform, f.Ab, f.Level, f.A, f.B);
        return new Summary(echo, new Extent(extent.Item1 is long e1 ? DayText(e1) : null, extent.Item2 is long e2 ? DayText(e2) : null), choices, totals, days, cohorts, funnel,
            types, ads, impressions, experiments, reports, builds, ops);
    }

    /// <summary>How many of the newest quarantined elements the operations panel lists, and how much of each one's text.</summary>
    public const int QuarantineNewestShown = 10;
    public const int QuarantineRawShown = 200;

    /// <summary>
    /// Expects up to one character beyond the limit: 200 characters pass through whole, while 201
    /// are cut and flagged. If the cut would fall after a high surrogate, 199 are kept.
    /// </summary>
    private static QuarantinedRow Quarantined(string reason, long receivedMs, string? sender, string raw)
    {
        if (raw.Length <= QuarantineRawShown) return new QuarantinedRow(reason, receivedMs, sender, raw, false);
        // Never half a surrogate pair: the JSON would carry a lone one.
        int n = char.IsHighSurrogate(raw[QuarantineRawShown - 1]) ? QuarantineRawShown - 1 : QuarantineRawShown;
        return new QuarantinedRow(reason, receivedMs, sender, raw[..n], true);
    }

    /// <summary>
    /// Additive counts for one group of players. The constructor takes what the first query knows,
    /// and the later queries fill the remaining fields. It must stay a class with reference
    /// equality, because MakeExperiment recognises the baseline by identity.
    /// </summary>
    private sealed class GroupCounts(string ab, string experiments, long players, long reached, long d1Eligible, long d7Eligible)
    {
        public string Ab = ab, Experiments = experiments;
        public long Players = players, Reached = reached, D1Eligible = d1Eligible, D7Eligible = d7Eligible, D1, D7, PlayerDays;
        public double Revenue, RevenueSquares;
    }

    /// <summary>
    /// Adds into a new instance, leaving the source rows unchanged so that they can be summed again
    /// for other tests. No rows gives all zeros, not null.
    /// </summary>
    private static GroupCounts Sum(IEnumerable<GroupCounts> rows)
    {
        var s = new GroupCounts("", "", 0, 0, 0, 0);
        foreach (var g in rows)
        {
            s.Players += g.Players; s.Reached += g.Reached; s.D1Eligible += g.D1Eligible; s.D7Eligible += g.D7Eligible;
            s.D1 += g.D1; s.D7 += g.D7; s.PlayerDays += g.PlayerDays; s.Revenue += g.Revenue; s.RevenueSquares += g.RevenueSquares;
        }
        return s;
    }

    /// <summary>
    /// The first group in the list is the baseline for all the others, so callers control the
    /// comparison through the order they pass.
    /// </summary>
    private static ExperimentResult MakeExperiment(string kind, string name, List<(string group, GroupCounts g)> groups, List<long>? split)
    {
        Srm? srm = null;
        if (split is not null)
        {
            var (x, p) = Stats.SampleRatio(split);
            // Flags a mismatch when p is below 0.01.
            srm = new Srm(x, p, p < 0.01);
        }
        var baseline = groups.FirstOrDefault().g;
        var list = new List<ExperimentGroup>();
        foreach (var (group, g) in groups)
        {
            // Compared by reference because two groups may hold equal numbers.
            bool isBase = ReferenceEquals(g, baseline);
            // The baseline gets its own rate and interval but no difference, as it would only be
            // compared with itself.
            Rate R(long k, long n, long kb, long nb) => Rate(k, n, isBase || baseline is null ? null : (kb, nb));
            // The unit is the player-day, so the mean is revenue per active day and not per
            // player.
            var mean = Stats.Mean(g.PlayerDays, g.Revenue, g.RevenueSquares);
            Difference? diff = null;
            if (!isBase && baseline is not null)
            {
                var bm = Stats.Mean(baseline.PlayerDays, baseline.Revenue, baseline.RevenueSquares);
                // Both sides need at least MinGroup player-days; below that there is no test
                // result, though the mean is still listed. The baseline goes first, as it does in
                // Rate.
                diff = g.PlayerDays < Stats.MinGroup || baseline.PlayerDays < Stats.MinGroup ? null
                    : Stats.Welch(bm.mean, bm.variance, baseline.PlayerDays, mean.mean, mean.variance, g.PlayerDays);
            }
            list.Add(new ExperimentGroup(group, g.Players,
                R(g.D1, g.D1Eligible, baseline?.D1 ?? 0, baseline?.D1Eligible ?? 0),
                R(g.D7, g.D7Eligible, baseline?.D7 ?? 0, baseline?.D7Eligible ?? 0),
                R(g.Reached, g.Players, baseline?.Reached ?? 0, baseline?.Players ?? 0),
                new MeanRate(g.PlayerDays, mean.mean, mean.low, mean.high, g.PlayerDays < Stats.MinGroup, diff)));
        }
        return new ExperimentResult(kind, name, srm, list);
    }

    /// <summary>A share with its interval and, against a baseline, the two-proportion z-test; none when either side is too small.</summary>
    private static Rate Rate(long k, long n, (long k, long n)? baseline)
    {
        var p = Stats.Wilson(k, n);
        Difference? diff = null;
        if (baseline is { } b && !p.TooSmall && !Stats.TooSmall(b.k, b.n)) diff = Stats.TwoProportion(b.k, b.n, k, n);
        return new Rate(p.N, p.K, p.Share, p.Low, p.High, p.TooSmall, diff);
    }

    /// <summary>
    /// Expects levels sorted by id and adds one row per level, so an index into levels is also an
    /// index into rows.
    /// </summary>
    private static List<FunnelRow> Funnel(List<(int id, long starts, long successes, long replays)> levels, Dictionary<int, double?> medians)
    {
        var rows = new List<FunnelRow>(levels.Count);
        var conversions = new List<(int index, double conversion)>();
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            double? conversion = null;
            // From the previous level's first tries to this one's: a replay is the same player again.
            if (i > 0 && levels[i - 1].id == l.id - 1 && levels[i - 1].starts - levels[i - 1].replays is long prev and > 0)
            {
                // First tries are starts minus replays. With 120 starts and 20 replays before,
                // then 90 starts and 10 replays, the conversion is 80 / 100 = 0.8. A gap in the
                // ids or no first tries before leaves it null.
                conversion = (double)(l.starts - l.replays) / prev;
                // Small levels still show their conversion, but fewer than 10 first tries before
                // them are too few to be ranked as a drop.
                if (prev >= 10) conversions.Add((i, conversion.Value));
            }
            rows.Add(new FunnelRow(l.id + 1, l.id, l.starts, l.successes, l.replays, medians.GetValueOrDefault(l.id), conversion, false));
        }
        // Marks up to three of the lowest conversions, and only those below 1, so a funnel that
        // never shrinks has none.
        foreach (var (index, _) in conversions.Where(c => c.conversion < 1).OrderBy(c => c.conversion).Take(3))
            rows[index] = rows[index] with { SteepDrop = true };
        return rows;
    }

    /// <summary>The median of a bucketed histogram, interpolated inside its bucket.</summary>
    internal static double? Median(IEnumerable<(long bucket, long n)> hist)
    {
        // Empty buckets are removed so that they can't be chosen or divide by zero during
        // interpolation.
        var sorted = hist.Where(h => h.n > 0).OrderBy(h => h.bucket).ToList();
        long total = sorted.Sum(h => h.n);
        if (total == 0) return null;
        double half = total / 2.0, seen = 0;
        foreach (var (bucket, n) in sorted)
        {
            // The first bucket whose running count reaches half wins. One value each in buckets 1
            // and 3 gives half = 1, met in bucket 1, so the lower one is used and not their
            // average.
            if (seen + n >= half)
            {
                long width = BucketWidth(bucket);
                // Treats the bucket as its lower bound and its values as evenly spread. With
                // bucket 20, width 10, half 6, 4 seen before and 4 inside, the result is 20 + 10 *
                // 2 / 4 = 25. A width of 1 stands for an exact value and is returned as is.
                return width == 1 ? bucket : bucket + width * (half - seen) / n;
            }
            seen += n;
        }
        return sorted[^1].bucket;
    }

    /// <summary>
    /// Reads pairs such as ;t1=2;t2=0; into (t1, 2) and (t2, 0). A part without an equals sign or
    /// without a name before it is skipped, and only the first equals sign splits, so a group may
    /// contain another.
    /// </summary>
    internal static IEnumerable<(string test, string group)> ParseAb(string ab)
    {
        foreach (var part in ab.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            if (eq > 0) yield return (part[..eq], part[(eq + 1)..]);
        }
    }

    internal static List<string> SplitSet(string set) => set.Split(';', StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>
    /// The backslash has to be doubled first, or the ones added for % and _ would be escaped in
    /// turn. It pairs with the ESCAPE clause in Where: a_b becomes a\_b and matches only a real
    /// underscore.
    /// </summary>
    private static string Like(string s) => s.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");

    private static string DayText(long day) => SummaryFilter.DayText(day);

    /// <summary>
    /// Days count from the Unix epoch, so day 0 is 1 January 1970 and gives Thu. Enum names don't
    /// depend on the culture, so the text is the same on every server.
    /// </summary>
    private static string Weekday(long day) => DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)day).DayOfWeek.ToString()[..3];

    /// <summary>
    /// Numeric groups sort by value, so 2 comes before 10, and other names follow them by text.
    /// This order also decides which group MakeExperiment takes as baseline.
    /// </summary>
    private static (int, double, string) GroupOrder(string g) => (0, double.TryParse(g, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : double.MaxValue, g);

    /// <summary>"1.10" after "1.9": numeric parts compared as numbers.</summary>
    internal static readonly Comparer<string> VersionOrder = Comparer<string>.Create((x, y) =>
    {
        var a = x.Split('.', '-'); var b = y.Split('.', '-');
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            // Parts are compared as numbers only when both parse, and otherwise by ordinal text.
            int c = long.TryParse(a[i], out var na) && long.TryParse(b[i], out var nb) ? na.CompareTo(nb) : string.CompareOrdinal(a[i], b[i]);
            if (c != 0) return c;
        }
        // When all shared parts are equal, the shorter version comes first, so 1.2 precedes 1.2.1.
        return a.Length.CompareTo(b.Length);
    });
}
