/*
 * Loads the collector's web page in a real headless browser and compares what it draws with
 * figures worked out separately. xUnit builds a new instance for each test, so InitializeAsync
 * gives each one its own folder, database, collector and browser, and DisposeAsync takes them
 * down. The sample events and revenue reports are posted over HTTP before a page is opened. One
 * test compares the funnel, totals and cohorts with SQL run on the database file, the other
 * compares the revenue table with sums made from the sample itself. Numbers are read from data-
 * attributes, so their formatting on the page does not matter.
 */
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Microsoft.Playwright;

namespace Mintline.Collector.Tests;

/// <summary>The dashboard as a designer sees it: loaded in the system's Chromium, headless.</summary>
public sealed class DashboardBrowserTests : IAsyncLifetime
{
    /// <summary>Overrides the browser binary (default /usr/bin/chromium).</summary>
    public const string ChromiumVariable = "MINTLINE_CHROMIUM";

    /// <summary>Where the screenshot goes (default: the system's temporary folder).</summary>
    public const string ScreenshotVariable = "MINTLINE_DASHBOARD_SCREENSHOT";

    /// <summary>
    /// The GUID gives each instance its own folder, so tests running side by side cannot meet in
    /// one database.
    /// </summary>
    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "collector-ui-" + Guid.NewGuid().ToString("N"))).FullName;
    private LocalCollector _collector = null!;
    private IPlaywright _playwright = null!;
    private IBrowser _browser = null!;

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    /// <summary>
    /// The platform check comes first and short-circuits, so the libc function is not called where
    /// it may not exist.
    /// </summary>
    private static bool IsRoot => OperatingSystem.IsLinux() && GetEuid() == 0;

    /// <summary>
    /// The collector must listen before anything is posted, and a refused batch or report throws
    /// here, before a test can compare against half the data.
    /// </summary>
    public async Task InitializeAsync()
    {
        _collector = LocalCollector.Start(Path.Combine(_dir, "events.db"));
        using (var http = new HttpClient())
        {
            var events = SampleGame.Events();
            // In batches of the size the game sends after a while of play.
            foreach (var chunk in events.Chunk(40))
                (await http.PostAsync(_collector.EventUrl, SampleGame.Batch(chunk))).EnsureSuccessStatusCode();
            // Reports go one per request, each as a form field named data, unlike the events,
            // which travel in batches.
            foreach (var report in SampleGame.RevenueReports())
                (await http.PostAsync(_collector.RevenueUrl, new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("data", report.ToJsonString()) }))).EnsureSuccessStatusCode();
        }
        _playwright = await Playwright.CreateAsync();
        var args = new List<string> { "--host-resolver-rules=MAP * ~NOTFOUND, EXCLUDE 127.0.0.1" };
        // Chromium's sandbox cannot start as root (CI runs as root); anyone else keeps it.
        if (IsRoot) args.Add("--no-sandbox");
        // An empty environment variable counts as unset: the pattern needs a length above 0,
        // otherwise the default path is used.
        _browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = Environment.GetEnvironmentVariable(ChromiumVariable) is { Length: > 0 } exe ? exe : "/usr/bin/chromium",
            Headless = true,
            Args = args,
        });
    }

    /// <summary>
    /// Takes things down in reverse order, the browser before the collector it talks to. Pooled
    /// SQLite connections can hold the database file open after they are closed, so the pools are
    /// cleared before the folder is deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _browser.DisposeAsync();
        _playwright.Dispose();
        _collector.Dispose();
        SqliteConnection.ClearAllPools();
        // A folder that cannot be deleted is left behind and does not fail the test.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Works out the expected bars straight from the events table, read-only, keyed by level id
    /// (from 0) and series name. The funnel test requires one bar for each key returned here.
    /// </summary>
    private Dictionary<(int level, string series), long> FunnelFromDatabase()
    {
        using var c = new SqliteConnection($"Data Source={_collector.Store.FilePath};Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        // Replay is part of the grouping, so one level can come back as several rows: starts with
        // replay true, false or absent, and successes. The loop below adds them together.
        cmd.CommandText = """
            SELECT CAST(json_extract(json, '$.level_id') AS INTEGER), type, json_extract(json, '$.replay'), COUNT(*)
            FROM events WHERE type IN ('level_start', 'level_success') GROUP BY 1, 2, 3
            """;
        var counts = new Dictionary<(int, string), long>();
        // Adds to the running count and creates the key at 0 if it is new.
        void Add(int level, string series, long n) => counts[(level, series)] = counts.GetValueOrDefault((level, series)) + n;
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            int level = r.GetInt32(0);
            long n = r.GetInt64(3);
            // Adding 0 creates all three keys for a level, so a level with starts but no success
            // still expects a successes bar with count 0.
            foreach (var series in new[] { "starts", "successes", "replays" }) Add(level, series, 0);
            if (r.GetString(1) == "level_success") Add(level, "successes", n);
            else
            {
                Add(level, "starts", n);
                // A replay is also a start, so it counts in both series. SQLite gives JSON true as
                // 1. Example: 30 starts without replay, 5 with it and 20 successes give starts 35,
                // replays 5, successes 20.
                Add(level, "replays", !r.IsDBNull(2) && r.GetInt64(2) == 1 ? n : 0);
            }
        }
        return counts;
    }

    [Fact]
    public async Task The_funnel_is_drawn_with_bars_whose_counts_and_lengths_match_the_database()
    {
        var page = await _browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 900 } });
        var response = await page.GotoAsync(_collector.Address + "/");
        Assert.Equal(200, response!.Status);
        Assert.Equal("Mintline analytics", await page.TitleAsync());

        var expected = FunnelFromDatabase();
        var bars = page.Locator("#funnel rect.funnel-bar");
        // Together with the lookup of each bar below, equal counts show up bars that are missing
        // or extra.
        Assert.Equal(expected.Count, await bars.CountAsync());
        long longest = expected.Values.Max();
        // Pixels per counted event, measured once from the bar with the largest count and then
        // used for the rest.
        double? unit = null;
        foreach (var bar in await bars.AllAsync())
        {
            // Levels as the player sees them: level 1 is level id 0.
            int level = int.Parse((await bar.GetAttributeAsync("data-level"))!);
            Assert.Equal(level - 1, int.Parse((await bar.GetAttributeAsync("data-level-id"))!));
            string series = (await bar.GetAttributeAsync("data-series"))!;
            long count = long.Parse((await bar.GetAttributeAsync("data-count"))!);
            Assert.Equal(expected[(level - 1, series)], count);
            var box = await bar.BoundingBoxAsync();
            Assert.NotNull(box);
            Assert.True(box!.Height > 0);
            // Drawn to one scale: each bar's length is its count times the same unit.
            unit ??= (await page.Locator($"#funnel rect.funnel-bar[data-count=\"{longest}\"]").First.BoundingBoxAsync())!.Width / longest;
            // Allows 1.5 pixels either way for rounding. If the longest bar has count 200 and is
            // 600 pixels wide, the unit is 3, and a bar with count 50 must be 148.5 to 151.5 wide.
            Assert.InRange(box.Width, count * unit.Value - 1.5, count * unit.Value + 1.5);
        }

        // The totals at the top are the database's.
        using var c = new SqliteConnection($"Data Source={_collector.Store.FilePath};Mode=ReadOnly");
        c.Open();
        // Fits only queries that give one integer, such as COUNT, which returns a row even when
        // nothing matches; SQLite hands integers back as long, hence the cast.
        long Scalar(string sql)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            return (long)cmd.ExecuteScalar()!;
        }
        Assert.Equal(Scalar("SELECT COUNT(*) FROM events"), long.Parse((await page.Locator("#kpi-events .value").GetAttributeAsync("data-value"))!));
        Assert.Equal(Scalar("SELECT COUNT(DISTINCT iid) FROM events"), long.Parse((await page.Locator("#kpi-players .value").GetAttributeAsync("data-value"))!));
        Assert.Equal(Scalar("SELECT COUNT(DISTINCT iid) FROM events WHERE type = 'install'"), long.Parse((await page.Locator("#kpi-installs .value").GetAttributeAsync("data-value"))!));
        Assert.Equal(Scalar("SELECT COUNT(DISTINCT sid) FROM events"), long.Parse((await page.Locator("#kpi-sessions .value").GetAttributeAsync("data-value"))!));
        // Each player who reported retention day 1 is in the D1 cell of their install day.
        long d1 = 0;
        // Sums the day 1 counts over the install days, leaving out cells marked young, which have
        // no result to count yet.
        foreach (var cell in await page.Locator("#cohorts td.cell[data-key=\"d1\"]:not(.young)").AllAsync())
            d1 += long.Parse((await cell.GetAttributeAsync("data-count"))!);
        // The newest install day has no next day yet: "—", never 0%.
        Assert.Equal("—", await page.Locator($"#cohorts tr[data-day=\"{SampleGame.Day0.AddDays(2):yyyy-MM-dd}\"] td[data-key=\"d1\"]").InnerTextAsync());
        // Counts events, not distinct players, so it agrees with the cohort cells only while a
        // player reports day 1 once in the sample.
        Assert.Equal(Scalar("SELECT COUNT(*) FROM events WHERE type = 'retention' AND json_extract(json, '$.retention_day') = 1"), d1);
        Assert.Equal(3, await page.Locator("#experiments .exp[data-experiment=\"price_test\"] tbody tr").CountAsync());

        var shot = Environment.GetEnvironmentVariable(ScreenshotVariable) is { Length: > 0 } path ? path : Path.Combine(Path.GetTempPath(), "mintline-dashboard.png");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = shot, FullPage = true });
        // A size floor: an image of 10,000 bytes or less is taken as a page that was not really
        // drawn.
        Assert.True(new FileInfo(shot).Length > 10_000);
    }

    [Fact]
    public async Task The_revenue_experiments_table_shows_the_payments_per_experiment_of_the_paying_device_and_ad_type()
    {
        var page = await _browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 900 } });
        Assert.Equal(200, (await page.GotoAsync(_collector.Address + "/"))!.Status);

        // Revenue per experiment and ad type: each payment counts for every experiment its device's events carry.
        var enrolled = SampleGame.Events().GroupBy(e => (string)e["udid"]!).ToDictionary(g => g.Key,
            g => g.SelectMany(e => e.Where(m => m.Key.StartsWith("experiment_")).Select(m => m.Key["experiment_".Length..])).Distinct().ToList());
        // Copies each payment to every experiment of its device, then groups by experiment and ad
        // type. A payment of 0.02 from a device in two experiments adds 0.02 to both groups, so
        // the rows can sum to more than was paid. A device the events do not know falls under the
        // empty name.
        var expected = SampleGame.RevenueReports()
            .SelectMany(r => (enrolled.GetValueOrDefault((string)r["udid"]!) ?? new List<string> { "" }).Select(x => (experiment: x, adType: (string)r["ad_type"]!, revenue: (double)r["revenue"]!)))
            .GroupBy(x => (x.experiment, x.adType))
            .ToDictionary(g => g.Key, g => (payments: (long)g.Count(), revenue: g.Sum(x => x.revenue)));
        var rows = page.Locator("#revenue tbody tr");
        Assert.Equal(expected.Count, await rows.CountAsync());
        foreach (var row in await rows.AllAsync())
        {
            // The key has the same shape as those of expected: experiment first, then ad type.
            var key = ((await row.GetAttributeAsync("data-experiment"))!, (await row.GetAttributeAsync("data-ad-type"))!);
            Assert.True(expected.ContainsKey(key), $"unexpected row {key}");
            Assert.Equal(expected[key].payments, long.Parse((await row.GetAttributeAsync("data-payments"))!));
            // Compared to 6 decimals, because adding doubles in another order can change the last
            // digits. The invariant culture reads the point as the decimal mark on any machine.
            Assert.Equal(expected[key].revenue, double.Parse((await row.GetAttributeAsync("data-revenue"))!, System.Globalization.CultureInfo.InvariantCulture), 6);
            Assert.True(await row.IsVisibleAsync());
        }
        // Devices the events have not told about come last.
        Assert.Equal("", await rows.Last.GetAttributeAsync("data-experiment"));
        Assert.Equal("(device not in the events yet)", await rows.Last.Locator("td").First.InnerTextAsync());
        // The empty name is one of the three, since the last row carries it, which leaves two
        // named experiments in the sample's payments.
        Assert.Equal(3, expected.Keys.Select(k => k.experiment).Distinct().Count());
    }
}
