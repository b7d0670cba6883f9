/*
 * Measures the collector's store and HTTP ingest on databases made for the run. Run reads the
 * options, makes a temporary directory and calls Dashboard and then Ingest. Dashboard fills one
 * SQLite file per size straight through the store, times three ways of reading it and hands the
 * last file to Export, which streams it back over HTTP. Ingest starts local collectors and lets
 * Clients post to them for a fixed time, in both settings of GroupCommit.Coalesce. That switch is
 * static and shared by the whole process, so the figures have to be taken one after another. Batch
 * makes the events for both halves.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Mintline.Collector;

namespace Mintline.Bench;

/// <summary>
/// The collector at volume, printing figures and ratios:
/// <list type="bullet">
/// <item>dashboard data at 10k, 100k and 1M events: the rollups, the page as drawn today, and one index-only aggregate on the same file;</item>
/// <item>export: events per second streamed from GET /api/export;</item>
/// <item>ingest over HTTP from 1, 4 and 16 clients, with group commit and without (one transaction per request, as before), per store;
/// on PostgreSQL (when MINTLINE_TEST_POSTGRES names a server) also two collectors against one.</item>
/// </list>
/// dotnet run -c Release --project bench/Mintline.Bench -- collector-scale [--sizes 10000,100000,1000000] [--seconds 4] [--against URL]
/// (--against: also measures another collector already running at URL, such as an earlier build, with the same clients.)
/// </summary>
public static class CollectorScaleTool
{
    private const int BatchSize = 100;

    /// <summary>
    /// Returns 0 when the measurements finish; a failed post or an unparsable number leaves as an
    /// exception, after the directory is removed if it already exists.
    /// </summary>
    public static int Run(string[] args)
    {
        var sizes = new[] { 10_000, 100_000, 1_000_000 };
        double seconds = 4;
        string? against = null;
        // Stopping one short of the end means args[++i] has a value to read. A flag given last,
        // without its value, is ignored and the default stays.
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--sizes") sizes = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            else if (args[i] == "--seconds") seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--against") against = args[++i];
        }
        var dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "collector-scale-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            // Passing --sizes 0 skips the dashboard and export part and goes straight to ingest.
            if (sizes.Length > 0 && sizes[0] > 0) Dashboard(dir, sizes);
            Ingest(dir, seconds, against);
        }
        finally
        {
            // Pooled SQLite connections keep the database files open after they are disposed, and
            // an open file can make the delete fail on some systems, so the pools are emptied
            // first.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
        return 0;
    }

    /// <summary>Milliseconds of the middle run of <paramref name="runs"/>, after one unmeasured run.</summary>
    internal static double Median(int runs, Action work)
    {
        // This run pays for JIT compilation and cold caches, which would otherwise fall into the
        // first measured time.
        work();
        var times = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var watch = Stopwatch.StartNew();
            work();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // With 5 runs this is index 2, with 3 runs index 1; an even count gives the upper of the
        // two middle times. At least one run is needed, or the index is out of range.
        return times[times.Count / 2];
    }

    /// <summary>One batch of the game's events under fresh identifiers: installs, sessions, levels, ads, over 30 days.</summary>
    private static string Batch(long n, long dayZeroMs, string prefix = "")
    {
        var b = new StringBuilder("[");
        for (int i = 0; i < BatchSize; i++)
        {
            // k numbers the events across batches, and the other fields follow from it, so the
            // same n and day zero give the same events. Batch 2, item 5 is k = 205: type
            // level_success (205 % 10 = 5), level 25, session s10, install i1.
            long k = n * BatchSize + i;
            string type = (k % 10) switch { 0 => "session_start", 1 => "install", 2 or 3 or 4 => "level_start", 5 or 6 or 7 => "level_success", 8 => "ad_revenue", _ => "screen" };
            // Day k % 30, then a tenth of a millisecond per event within the day, which stays
            // under 2.4 hours. For k = 205 that is day 25 plus 20 ms.
            long time = dayZeroMs + k % 30 * 86_400_000 + k % 86_400_000 / 10;
            if (i > 0) b.Append(',');
            // Twenty consecutive events share a session and 200 share an install, so two batches
            // make up one install. The identifier is prefix, batch and item, so it is unique as
            // long as callers don't repeat n under one prefix.
            b.Append("{\"ab_placeholder_test\":").Append(k % 3).Append(",\"level_id\":").Append(k % 60)
                .Append(",\"level_duration\":41,\"replay\":").Append(k % 7 == 0 ? "true" : "false")
                .Append(",\"ad_type\":\"INTERSTITIAL\",\"ad_revenue\":0.0125,\"api\":11,\"event_id\":\"").Append(prefix).Append(n).Append('-').Append(i)
                .Append("\",\"time\":").Append(time).Append(",\"sid\":\"s").Append(k / 20).Append("\",\"iid\":\"i").Append(k / 200)
                .Append("\",\"version\":\"1.0.0\",\"os\":\"android\",\"type\":\"").Append(type).Append("\"}");
        }
        return b.Append(']').ToString();
    }

    /// <summary>
    /// Writes events / 100 whole batches, so a size that isn't a multiple of 100 is rounded down:
    /// 10,050 stores 10,000. The batches pass through EventCheck.ParseBatch first, and a rejected
    /// one would stop the run here.
    /// </summary>
    private static void Fill(IEventStore store, int events, long dayZeroMs, long received)
    {
        var pending = new List<Task>();
        for (long n = 0; n < events / BatchSize; n++)
        {
            var (batch, _) = EventCheck.ParseBatch(Batch(n, dayZeroMs), received, "bench");
            pending.Add(store.AddAsync(batch!.Events, batch.Quarantined));
            // At most 64 adds are in flight, which bounds the memory held while still giving the
            // store simultaneous writes to work on.
            if (pending.Count == 64)
            {
                Task.WaitAll(pending.ToArray());
                pending.Clear();
            }
        }
        // Waits for the remainder. For 10,000 events there are 100 batches: one wait at 64, then
        // 36 here. Without it the reads would be timed against a store still being written.
        Task.WaitAll(pending.ToArray());
    }

    private static void Dashboard(string dir, int[] sizes)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The batches cover days 0 to 29 from here, so starting 31 days back keeps the newest
        // event more than a day in the past.
        long dayZero = now - 31L * 86_400_000;
        Console.WriteLine("dashboard data (SQLite, medians of 5, ms)");
        Console.WriteLine("  events     rollups   raw-events   index-only   rollups/index-only   raw/index-only");
        var rollups = new Dictionary<int, double>();
        foreach (int size in sizes)
        {
            var path = Path.Combine(dir, $"dash-{size}.db");
            var watch = Stopwatch.StartNew();
            using (var store = new SqliteEventStore(path))
            {
                Fill(store, size, dayZero, now);
                double fill = watch.Elapsed.TotalSeconds;
                double r = Median(5, () => store.ReadSummaryAsync(new SummaryFilter()).GetAwaiter().GetResult());
                // From a million events up, the raw read gets three measured runs instead of five,
                // so it executes four times rather than six with the unmeasured one.
                double page = Median(size >= 1_000_000 ? 3 : 5, () => store.SummaryAsync().GetAwaiter().GetResult());
                using var c = new SqliteConnection($"Data Source={path}");
                c.Open();
                // INDEXED BY makes SQLite refuse the statement if it can't use that index, so the
                // baseline can't quietly turn into a table scan.
                using var cmd = c.CreateCommand();
                // The same kind of numbers straight from the events, through an index alone.
                cmd.CommandText = "SELECT type, COUNT(*) FROM events INDEXED BY events_type_at GROUP BY type;";
                double index = Median(5, () =>
                {
                    // SQLite computes rows as the reader is stepped, so the loop has to reach the
                    // end for the whole aggregate to be timed.
                    using var reader = cmd.ExecuteReader();
                    while (reader.Read()) { }
                });
                rollups[size] = r;
                Console.WriteLine($"  {size,9:N0}  {r,8:0.00}  {page,11:0.0}  {index,11:0.00}  {r / index,19:0.000}  {page / index,16:0.0}   (filled in {fill:0.0} s)");
                // Export disposes the store, and the using block disposes it again on leaving, so
                // SqliteEventStore.Dispose has to bear a second call. That is also why this stays
                // the last use of the store.
                if (size == sizes[^1]) Export(store, path, size);
            }
        }
        // Compares the last size with the first as given on the command line; close to 1 means the
        // rollup read doesn't grow with the events.
        if (sizes.Length > 1)
            Console.WriteLine($"  rollups at {sizes[^1]:N0} / at {sizes[0]:N0}: {rollups[sizes[^1]] / rollups[sizes[0]]:0.00}");
    }

    /// <summary>
    /// Takes over the store and closes it, so that the collector started on the same path opens the
    /// file for itself.
    /// </summary>
    private static void Export(IEventStore store, string path, int size)
    {
        store.Dispose();
        using var collector = LocalCollector.Start(path);
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
        var watch = Stopwatch.StartNew();
        // ResponseHeadersRead returns before the body has arrived, so the lines are read while
        // they stream instead of from a buffered copy. The clock started before the request, so
        // the rate includes the wait for the first byte.
        using var response = http.GetAsync(collector.Address + "/api/export?format=ndjson", HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        using var reader = new StreamReader(response.Content.ReadAsStream());
        long lines = 0, chars = 0;
        while (reader.ReadLine() is { } line)
        {
            lines++;
            // The added 1 is the newline that ReadLine strips. Characters stand for bytes in the
            // MB/s figure, which holds for ASCII text.
            chars += line.Length + 1;
        }
        double s = watch.Elapsed.TotalSeconds;
        // The peak working set is the process's highest since it started, so it includes the
        // filling of the stores and not just the export.
        Console.WriteLine($"export (SQLite, ndjson over HTTP): {lines:N0} of {size:N0} events in {s:0.00} s = {lines / s:N0} events/s, {chars / s / 1e6:0.0} MB/s, peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:N0} MB");
    }

    /// <summary>
    /// Returns accepted events per second. A client posts its next batch after the last one is
    /// answered, so the load adapts to the collector: 300 batches in 4 s give 7,500. Building the
    /// batch text falls inside the measured time.
    /// </summary>
    private static double Clients(IReadOnlyList<string> urls, int clients, double seconds)
    {
        long batches = 0, nextId = 0;
        var stop = Stopwatch.StartNew();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        long dayZero = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 86_400_000;
        // New identifiers on every run: a collector measured again stores every event anew.
        string prefix = Guid.NewGuid().ToString("N")[..8] + "-";
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Bounded in time and count: a client stops after the run's seconds or 100,000 batches.
            for (int i = 0; i < 100_000 && stop.Elapsed.TotalSeconds < seconds; i++)
            {
                // The counter is shared by the clients, so no two of them send the same batch
                // number and none of their events repeat.
                long n = Interlocked.Increment(ref nextId);
                using var content = new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("datas", Batch(n, dayZero, prefix)) });
                // Clients are dealt out over the addresses in turn: 16 clients on two addresses
                // put 8 on each.
                using var response = await http.PostAsync(urls[c % urls.Count], content);
                response.EnsureSuccessStatusCode();
                Interlocked.Increment(ref batches);
            }
        })).ToArray();
        // Posts begun before the deadline are finished and counted, and the elapsed time is read
        // after them, so both sides of the division cover the same work. A failed post surfaces
        // here.
        Task.WaitAll(tasks);
        return batches * BatchSize / stop.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// The against address is posted to as it stands, so it has to be the full event URL and not
    /// just the host.
    /// </summary>
    private static void Ingest(string dir, double seconds, string? against)
    {
        Console.WriteLine($"ingest over HTTP, batches of {BatchSize}, {seconds:0.#} s per figure (events/s)");
        if (against is not null)
            foreach (int clients in new[] { 1, 4, 16 })
                Console.WriteLine($"  {against}: {clients,2} clients {Clients(new[] { against }, clients, seconds),10:N0}");
        Console.WriteLine("  store        clients   one tx per request   group commit   ratio");
        foreach (int clients in new[] { 1, 4, 16 })
        {
            var figures = new double[2];
            foreach (bool coalesce in new[] { false, true })
            {
                // Set before the collector starts, so its whole run is under one setting. False
                // fills figures[0] and true figures[1], so a ratio above 1 means group commit is
                // faster.
                GroupCommit.Coalesce = coalesce;
                using var collector = LocalCollector.Start(Path.Combine(dir, $"ingest-{clients}-{coalesce}.db"));
                figures[coalesce ? 1 : 0] = Clients(new[] { collector.EventUrl }, clients, seconds);
            }
            GroupCommit.Coalesce = true;
            Console.WriteLine($"  SQLite       {clients,7}   {figures[0],18:N0}   {figures[1],12:N0}   {figures[1] / figures[0],5:0.00}");
        }

        // An unset variable and an empty one both take the skip; past this block, server holds a
        // non-empty string.
        if (Environment.GetEnvironmentVariable("MINTLINE_TEST_POSTGRES") is not { Length: > 0 } server)
        {
            Console.WriteLine("  PostgreSQL: skipped (MINTLINE_TEST_POSTGRES is not set; tools/Collector/pg-test-cluster.sh sets it)");
            return;
        }
        foreach (int clients in new[] { 1, 4, 16 })
        {
            var figures = new double[2];
            foreach (bool coalesce in new[] { false, true })
            {
                GroupCommit.Coalesce = coalesce;
                // Using declarations are disposed in reverse, so the collector stops before its
                // database is dropped. Keep db declared first.
                using var db = new ScratchDatabase(server);
                using var collector = LocalCollector.Start(db.ConnectionString);
                figures[coalesce ? 1 : 0] = Clients(new[] { collector.EventUrl }, clients, seconds);
            }
            GroupCommit.Coalesce = true;
            Console.WriteLine($"  PostgreSQL   {clients,7}   {figures[0],18:N0}   {figures[1],12:N0}   {figures[1] / figures[0],5:0.00}");
        }
        Console.WriteLine("  PostgreSQL, 16 clients: one collector against two on one database");
        double one, two;
        // Both runs use 16 clients in total on a new database, so the ratio shows what the second
        // collector adds and not the effect of more load.
        using (var db = new ScratchDatabase(server))
        using (var a = LocalCollector.Start(db.ConnectionString))
            one = Clients(new[] { a.EventUrl }, 16, seconds);
        using (var db = new ScratchDatabase(server))
        using (var a = LocalCollector.Start(db.ConnectionString))
        using (var b = LocalCollector.Start(db.ConnectionString))
            two = Clients(new[] { a.EventUrl, b.EventUrl }, 16, seconds);
        Console.WriteLine($"    one: {one:N0}   two: {two:N0}   ratio {two / one:0.00}");
    }

    /// <summary>
    /// Creates a PostgreSQL database under a random name and drops it on dispose. The server string
    /// has to belong to a role that may create databases.
    /// </summary>
    private sealed class ScratchDatabase : IDisposable
    {
        private readonly string _server;
        private readonly string _name = "bench_" + Guid.NewGuid().ToString("N");

        public ScratchDatabase(string server)
        {
            _server = server;
            using var c = new Npgsql.NpgsqlConnection(server);
            c.Open();
            // An identifier can't be sent as a parameter, so the name is put into the text. It is
            // lower-case letters, digits and an underscore, which needs no quoting and keeps its
            // spelling, so it matches the Database set below.
            using var cmd = new Npgsql.NpgsqlCommand($"CREATE DATABASE {_name};", c);
            cmd.ExecuteNonQuery();
            ConnectionString = new Npgsql.NpgsqlConnectionStringBuilder(server) { Database = _name }.ConnectionString;
        }

        public string ConnectionString { get; }

        public void Dispose()
        {
            // Idle pooled connections would still count as sessions on the database; FORCE ends
            // those that remain. The drop runs over the server's own connection, since PostgreSQL
            // won't drop the database a session is connected to.
            Npgsql.NpgsqlConnection.ClearAllPools();
            using var c = new Npgsql.NpgsqlConnection(_server);
            c.Open();
            using var cmd = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {_name} WITH (FORCE);", c);
            cmd.ExecuteNonQuery();
        }
    }
}
