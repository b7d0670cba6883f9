/*
 * Times the dashboard's summary reads on SQLite databases of growing size and prints them beside a
 * plain count by type. For each size, Run fills a new store from Generate, then takes medians of
 * the unfiltered and the filtered summary, the count and, at smaller sizes, the raw summary. The
 * rows are kept so that later sizes can be compared with the first at the end. Generate produces
 * its players lazily, while the store is being filled.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Mintline.Collector;

namespace Mintline.Bench;

/// <summary>
/// The dashboard's data at 10k, 100k and 1M events: /api/summary's read (rollups only) against one
/// index-only aggregate over the same database, and the old raw-event summary where it finishes.
/// Prints medians of 5 and their ratios. Run:
///   dotnet run -c Release --project bench/Mintline.Bench -- dashboard-scale [--events 10000,100000,1000000] [--keep DIR]
/// </summary>
public static class DashboardScaleBench
{
    public static int Run(string[] args)
    {
        var sizes = new List<int> { 10_000, 100_000, 1_000_000 };
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--events" && i + 1 < args.Length) sizes = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
        string? keep = null;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--keep" && i + 1 < args.Length) keep = args[++i];
        // A directory given with --keep is created if missing and left in place afterwards;
        // otherwise a temporary one is used and deleted.
        string dir = Directory.CreateDirectory(keep ?? Path.Combine(Path.GetTempPath(), "dash-bench-" + Guid.NewGuid().ToString("N"))).FullName;
        var rows = new List<(int events, double ingest, double summary, double filtered, double index, double? raw)>();
        try
        {
            foreach (int n in sizes)
            {
                string db = Path.Combine(dir, $"e{n}.db");
                using var store = new SqliteEventStore(db);
                var sw = Stopwatch.StartNew();
                int stored = 0;
                // Add receives up to 500 events at a time and its returned counts are summed.
                // Generate runs inside this loop, so the ingest rate includes the cost of making
                // the events.
                foreach (var batch in Generate(n).Chunk(500)) stored += store.Add(batch);
                double ingest = stored / sw.Elapsed.TotalSeconds;
                var all = new SummaryFilter();
                // From is a day number, not a time: the current milliseconds divided by the length
                // of a day, less 20.
                var filtered = new SummaryFilter { Platform = "ios", AbTest = "price_test", AbGroup = "2", From = all.NowMs / Rollups.DayMs - 20 };
                double summary = Median(() => store.ReadSummary(all));
                double fsum = Median(() => store.ReadSummary(filtered));
                using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly");
                c.Open();
                // The command is created inside the measured action, so its preparation is timed
                // too, and the reader is stepped to its end because SQLite produces rows on
                // demand.
                double index = Median(() =>
                {
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "SELECT type, COUNT(*) FROM events GROUP BY type";
                    using var r = cmd.ExecuteReader();
                    while (r.Read()) { }
                });
                // Sizes above 100,000 skip the raw summary; the null then leaves that column out
                // of the printed line.
                double? raw = n <= 100_000 ? Median(() => store.Summary()) : null;
                rows.Add((stored, ingest, summary, fsum, index, raw));
                Console.WriteLine($"events={stored,9:N0} ingest={ingest,8:N0}/s summary={summary,7:F1} ms filtered={fsum,7:F1} ms index-only={index,7:F1} ms ratio={summary / index,5:F2}x"
                    + (raw is double r0 ? $" old-raw-summary={r0,7:F1} ms" : ""));
                SqliteConnection.ClearAllPools();
            }
            // The baseline is the first size in the list as given, not the smallest, so pass sizes
            // in ascending order for ratios that show growth.
            var first = rows[0];
            foreach (var r in rows.Skip(1))
                Console.WriteLine($"{r.events:N0} vs {first.events:N0}: summary {r.summary / first.summary:F2}x, index-only {r.index / first.index:F2}x");
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            // A file still in use leaves the directory behind instead of replacing the outcome of
            // the run with an IOException.
            if (keep is null)
                try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    private static double Median(Action a) => CollectorScaleTool.Median(5, a);

    /// <summary>About 100 events per player over 30 days: installs, sessions, levels, ads, two A/B groups.</summary>
    private static IEnumerable<IncomingEvent> Generate(int events)
    {
        // The fixed seed repeats the random choices from run to run; the identifiers are new GUIDs
        // each time.
        var rng = new Random(11);
        // Integer division drops the time of day, so day0 is the start of a UTC day, 30 days back.
        long day0 = (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / Rollups.DayMs - 30) * Rollups.DayMs;
        int made = 0;
        // The limit is checked per player, day and level and not per event, so the total can pass
        // the request by up to two: 10,000 may give 10,002. This is why Run reports the stored
        // count.
        for (int p = 0; made < events; p++)
        {
            string iid = Guid.NewGuid().ToString("N"), udid = $"{p:x8}".PadLeft(32, 'd');
            string version = p % 3 == 0 ? "1.1" : "1.0", os = p % 4 == 0 ? "ios" : "android";
            // Traits follow from the player number. Player 5 has version 1.0, android, group 2 and
            // installs on day 5.
            int group = 1 + p % 2, level = 0, install = p % 30;
            // d counts days since the install. A player who installs on day 25 gets d from 0 to 4,
            // so the last possible day is 29, the day before today.
            for (int d = 0; d < 30 - install && made < events; d++)
            {
                // The install day is always played; after that the chance of playing falls with
                // the square root of the age: 50% on day 1, 25% on day 4, 12.5% on day 16.
                if (d > 0 && rng.NextDouble() > 0.5 / Math.Sqrt(d)) continue;
                long t = day0 + (install + d) * Rollups.DayMs + rng.Next(36_000_000);
                string sid = Guid.NewGuid().ToString("N");
                // Advances the shared t by 30 seconds and counts the event, so the order of calls
                // is the order in time within a session.
                IncomingEvent E(string type, int? levelId = null, string extra = "")
                {
                    t += 30_000;
                    made++;
                    string json = new JsonObject
                    {
                        ["event_id"] = Guid.NewGuid().ToString(), ["type"] = type, ["time"] = t, ["sid"] = sid, ["iid"] = iid, ["udid"] = udid,
                        ["version"] = version, ["os"] = os, ["ab_price_test"] = group, ["level_id"] = levelId,
                    }.ToJsonString();
                    // Cuts off the closing brace and appends the extra members, so extra must be
                    // bare JSON members without a leading comma: {"os":"ios"} with "replay":false
                    // becomes {"os":"ios","replay":false}.
                    if (extra.Length > 0) json = json[..^1] + "," + extra + "}";
                    return new IncomingEvent(Guid.NewGuid().ToString(), type, t, sid, iid, levelId, json);
                }
                if (d == 0) yield return E("install");
                yield return E("session_start");
                // level isn't reset between days, so a player goes on where the last session
                // ended. The first session plays levels 0 to 7 and shows ads after levels 2 and 5,
                // 20 events with the install and the session start.
                for (int k = 0; k < 8 && made < events; k++, level++)
                {
                    yield return E("level_start", level, "\"replay\":false");
                    yield return E("level_success", level, $"\"level_duration\":{30 + rng.Next(30)}");
                    if (level % 3 == 2) yield return E("ad_revenue", level, "\"ad_type\":\"INTERSTITIAL\",\"ad_revenue\":0.01");
                }
            }
        }
    }
}
