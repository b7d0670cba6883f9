/*
 * Checks the dashboard against its own database: a generated game is posted to a live collector,
 * Chromium draws the page, and the numbers in its elements are compared with SQL run straight on
 * the stored events. StudioFixture starts the collector, sends the events and launches the browser
 * once. Each test then opens its own page, reads data attributes through Value or locators, and
 * gets the expected figures from Raw with Scalar and Counts. A page may be read only after its
 * body carries data-rendered.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Playwright;

namespace Mintline.Collector.Tests;

/// <summary>
/// A studio-sized database (110 levels, 30 install days, two A/B groups, two versions and platforms, ad
/// revenue) sent through the real ingest endpoint, and the machine's Chromium reading the dashboard.
/// </summary>
public sealed class StudioFixture : IAsyncLifetime
{
    /// <summary>Where the screenshots go (default: the system's temporary folder; docs/ for the README's pictures).</summary>
    public const string ScreenshotDirVariable = "MINTLINE_SCREENSHOT_DIR";

    /// <summary>A type and an ad type that are markup: the page must show them as text.</summary>
    public const string HostileType = "<img src=x onerror=\"window.__pwned=1\">";

    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "collector-studio-" + Guid.NewGuid().ToString("N"))).FullName;
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the first test of the class.
    /// </summary>
    public LocalCollector Collector { get; private set; } = null!;
    public IBrowser Browser { get; private set; } = null!;
    private IPlaywright _playwright = null!;

    /// <summary>
    /// When the variable is unset or empty the pictures go to the temporary folder and are deleted
    /// with it in DisposeAsync. They outlast the run only if the variable names another folder.
    /// </summary>
    public string ScreenshotDir => Environment.GetEnvironmentVariable(ScreenshotDirVariable) is { Length: > 0 } d ? Directory.CreateDirectory(d).FullName : _dir;

    public async Task InitializeAsync()
    {
        Collector = LocalCollector.Start(Path.Combine(_dir, "events.db"));
        var events = StudioGame.Events();
        var last = events[^1];
        // Borrows player, session, time and version from the last generated event, so it adds no
        // player and no day, and its revenue of 0 leaves the total alone. The price test group is
        // filled in because the experiment check expects a table row for each group value found, a
        // missing one included.
        JsonObject Hostile(string type) => new()
        {
            ["event_id"] = Guid.NewGuid().ToString(), ["type"] = type, ["time"] = (long)last["time"]!, ["iid"] = (string)last["iid"]!, ["sid"] = (string)last["sid"]!,
            ["udid"] = (string)last["udid"]!, ["version"] = (string)last["version"]!, ["os"] = (string)last["os"]!, ["ab_price_test"] = (int)last["ab_price_test"]!,
            ["ad_type"] = HostileType, ["ad_revenue"] = 0.0,
        };
        events.Add(Hostile(HostileType));
        // The first event carries the markup as its type. This one has a real type, so the markup
        // reaches the page as an ad type.
        events.Add(Hostile("ad_revenue"));
        using (var http = new HttpClient())
        {
            // A refused batch throws here and stops the whole class, instead of leaving the tests
            // to compare a partly filled database.
            foreach (var chunk in events.Chunk(500))
                (await http.PostAsync(Collector.EventUrl, SampleGame.Batch(chunk))).EnsureSuccessStatusCode();
        }
        (_playwright, var browser) = await DashboardBrowserTests.LaunchAsync();
        Browser = browser;
    }

    public async Task DisposeAsync()
    {
        // The browser goes before the Playwright driver that runs it, and the collector and pooled
        // connections before the folder holding their file.
        await Browser.DisposeAsync();
        _playwright.Dispose();
        Collector.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The raw events, read by SQLite's own JSON functions: the independent side of every comparison.</summary>
    public SqliteConnection Raw()
    {
        // Read-only, so a test cannot change the data it compares against. The caller disposes the
        // connection, but pooling keeps its handle until DisposeAsync clears the pools.
        var c = new SqliteConnection($"Data Source={Collector.Store.FilePath};Mode=ReadOnly");
        c.Open();
        return c;
    }
}

/// <summary>
/// The tests share one database, and one of them adds an event, so expected counts have to be
/// queried within the test and not written as constants.
/// </summary>
public sealed class StudioDashboardBrowserTests(StudioFixture studio) : IClassFixture<StudioFixture>
{
    /// <summary>
    /// SQL for the UTC day of an event. Integer division turns milliseconds into seconds, so
    /// 90061000 becomes 90061, the second day of the epoch. The yyyy-MM-dd text matches the page's
    /// data-day values and sorts by time.
    /// </summary>
    private const string Day = "date(time_ms / 1000, 'unixepoch')";

    /// <summary>
    /// The conversion also accepts a REAL, which ROUND returns. No row counts as 0, but a SUM over
    /// no rows yields NULL and throws.
    /// </summary>
    private static long Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The first column becomes a text key whatever its type, so level 3 is found under "3". The
    /// second must be an integer. A repeated key would overwrite the earlier one, so queries group
    /// by the first column.
    /// </summary>
    private static Dictionary<string, long> Counts(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var d = new Dictionary<string, long>();
        while (r.Read()) d[Convert.ToString(r.GetValue(0), CultureInfo.InvariantCulture)!] = r.GetInt64(1);
        return d;
    }

    /// <summary>
    /// The query includes its leading question mark. The caller gets a page that has answered 200
    /// and finished its first drawing.
    /// </summary>
    private async Task<IPage> Open(string query = "", int width = 1440)
    {
        var page = await studio.Browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = width, Height = 1000 }, AcceptDownloads = true });
        Assert.Equal(200, (await page.GotoAsync(studio.Collector.Address + "/" + query))!.Status);
        await page.Locator("body[data-rendered]").WaitForAsync();
        return page;
    }

    /// <summary>
    /// Reads the raw number from the attribute, so thousands separators or rounding in the visible
    /// text do not matter.
    /// </summary>
    private static async Task<long> Value(IPage page, string kpi) => long.Parse((await page.Locator($"#kpi-{kpi} .value").GetAttributeAsync("data-value"))!, CultureInfo.InvariantCulture);

    [Fact]
    public async Task Every_panel_shows_the_numbers_of_the_database()
    {
        var page = await Open();
        using var c = studio.Raw();
        Assert.Equal(Scalar(c, "SELECT COUNT(*) FROM events"), await Value(page, "events"));
        Assert.Equal(Scalar(c, "SELECT COUNT(DISTINCT iid) FROM events"), await Value(page, "players"));
        Assert.Equal(Scalar(c, "SELECT COUNT(*) FROM events WHERE type = 'install'"), await Value(page, "installs"));
        double revenue = double.Parse((await page.Locator("#kpi-revenue .value").GetAttributeAsync("data-value"))!, CultureInfo.InvariantCulture);
        // Both sides are rounded to millionths, since adding doubles in another order can change
        // the last digits. A total of 12.3456781 gives 12345678 on each side.
        Assert.Equal(Scalar(c, "SELECT ROUND(SUM(json_extract(json, '$.ad_revenue')) * 1e6) FROM events WHERE type = 'ad_revenue'"), (long)Math.Round(revenue * 1e6));

        // DAU per day: the new and returning bars of a day add up to the players seen that day.
        var dau = Counts(c, $"SELECT {Day}, COUNT(DISTINCT iid) FROM events GROUP BY 1");
        var drawn = new Dictionary<string, long>();
        foreach (var bar in await page.Locator("#chart-dau rect[data-series]").AllAsync())
        {
            string day = (await bar.GetAttributeAsync("data-day"))!;
            drawn[day] = drawn.GetValueOrDefault(day) + long.Parse((await bar.GetAttributeAsync("data-value"))!, CultureInfo.InvariantCulture);
        }
        // Sorted because the chart and the query may list days differently. The comparison fails
        // for a missing day as well as for an extra one.
        Assert.Equal(dau.OrderBy(x => x.Key), drawn.OrderBy(x => x.Key));
        // Activity runs past the last install: 30 install days must give 32 days in the chart,
        // while the cohort table below has 30 rows.
        Assert.Equal(StudioGame.InstallDays + 2, drawn.Count);

        // The funnel: all 110 levels, level 1 first, in rows of one fixed height.
        var rows = page.Locator("#funnel tbody tr");
        Assert.Equal(StudioGame.Levels, await rows.CountAsync());
        Assert.StartsWith("Level 1", await rows.First.Locator("td").First.InnerTextAsync());
        var starts = Counts(c, "SELECT level_id, COUNT(*) FROM events WHERE type = 'level_start' GROUP BY level_id");
        var successes = Counts(c, "SELECT level_id, COUNT(*) FROM events WHERE type = 'level_success' GROUP BY level_id");
        foreach (var (level, n) in starts)
        {
            // Stored level ids start at 0 and the page counts from 1, so level_id 0 is the row
            // with data-level 1.
            var row = page.Locator($"#funnel tbody tr[data-level=\"{int.Parse(level) + 1}\"]");
            Assert.Equal(n, long.Parse((await row.Locator("rect[data-series=starts]").GetAttributeAsync("data-count"))!));
            // A level that was started but never completed is absent from the query and must show
            // 0.
            Assert.Equal(successes.GetValueOrDefault(level), long.Parse((await row.Locator("rect[data-series=successes]").GetAttributeAsync("data-count"))!));
        }
        var firstBox = (await rows.First.BoundingBoxAsync())!;
        await rows.Last.ScrollIntoViewIfNeededAsync();
        var lastBox = (await rows.Last.BoundingBoxAsync())!;
        // The last argument is a tolerance of half a pixel, not a number of decimals.
        Assert.Equal(firstBox.Height, lastBox.Height, 0.5);
        Assert.InRange(firstBox.Height, 22, 32);
        Assert.True(await page.EvaluateAsync<double>("parseFloat(getComputedStyle(document.querySelector('#funnel tbody td')).fontSize)") >= 12);
        // The levels after each hard one lose the most players, and are marked.
        var steep = new List<int>();
        foreach (var row in await page.Locator("#funnel tbody tr.steep").AllAsync()) steep.Add(int.Parse((await row.GetAttributeAsync("data-level"))!));
        // A hard level with id 9 is shown as level 10, and the loss appears in the next row, level
        // 11, hence the 2. Rows are read from top to bottom, so HardLevels must be in ascending
        // order.
        Assert.Equal(StudioGame.HardLevels.Select(l => l + 2), steep);

        // Retention cohorts: D1 of each install day, "—" where the day has not come.
        var d1 = Counts(c, $"""
            SELECT date(i.time_ms / 1000, 'unixepoch'), COUNT(DISTINCT a.iid) FROM events i JOIN events a ON a.iid = i.iid
            WHERE i.type = 'install' AND date(a.time_ms / 1000, 'unixepoch') = date(i.time_ms / 1000, 'unixepoch', '+1 day') GROUP BY 1
            """);
        var cohortRows = page.Locator("#cohorts tbody tr");
        Assert.Equal(StudioGame.InstallDays, await cohortRows.CountAsync());
        string lastData = dau.Keys.Max()!;
        foreach (var row in await cohortRows.AllAsync())
        {
            string day = (await row.GetAttributeAsync("data-day"))!;
            var cell = row.Locator("td[data-key=d1]");
            // Ordinal comparison works because ISO days sort as text. If the data ends on the
            // 20th, the cohort of the 20th shows a dash and that of the 19th a count, which is 0
            // when nobody returned.
            if (string.CompareOrdinal(DateOnly.Parse(day, CultureInfo.InvariantCulture).AddDays(1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), lastData) > 0)
                Assert.Equal("—", await cell.InnerTextAsync());
            else
                Assert.Equal(d1.GetValueOrDefault(day), long.Parse((await cell.GetAttributeAsync("data-count"))!));
        }
        // Holds only if the first row is an install day less than 14 days before the end of the
        // data, so the table has to begin with recent cohorts.
        Assert.Equal("—", await cohortRows.First.Locator("td[data-key=d14]").InnerTextAsync());
        // DayOfWeek names are English in any culture, so Saturday gives "Sat".
        Assert.Equal(DateOnly.Parse((await cohortRows.First.GetAttributeAsync("data-day"))!, CultureInfo.InvariantCulture).DayOfWeek.ToString()[..3],
            await cohortRows.First.Locator("td").Nth(1).InnerTextAsync());

        // Experiments: players per group, and the SRM check over groups 1 and 2.
        var groups = Counts(c, "SELECT json_extract(json, '$.ab_price_test'), COUNT(DISTINCT iid) FROM events GROUP BY 1");
        var test = page.Locator("#experiments .exp[data-experiment=price_test]");
        foreach (var (group, n) in groups)
            Assert.Equal(n, long.Parse((await test.Locator($"tr[data-group=\"{group}\"]").GetAttributeAsync("data-players"))!));
        double srmP = double.Parse((await test.Locator(".srm").GetAttributeAsync("data-srm-p"))!, CultureInfo.InvariantCulture);
        // Feeding the raw group counts to Stats.SampleRatio checks that the page used the right
        // players. Agreement is required to 9 decimals.
        Assert.Equal(Stats.SampleRatio(new[] { groups["1"], groups["2"] }).p, srmP, 9);
        Assert.Contains("SRM", await test.Locator(".srm").InnerTextAsync());
        // D1 of group 2 against group 1 carries an interval and a p-value.
        Assert.NotNull(await test.Locator("tr[data-group=\"2\"] td").Nth(2).Locator(".d").GetAttributeAsync("data-p"));

        // Build against build: players by the version they installed.
        var versions = Counts(c, "SELECT json_extract(json, '$.version'), COUNT(DISTINCT iid) FROM events GROUP BY 1");
        foreach (var (version, n) in versions)
            Assert.Equal(n.ToString("#,0", CultureInfo.InvariantCulture), await page.Locator($"#builds td[data-version=\"{version}\"][data-key=players]").InnerTextAsync());

        // Markup a client sent is shown as text and never runs.
        Assert.Equal(StudioFixture.HostileType, await page.Locator($"#types rect.bar[data-label='{StudioFixture.HostileType.Replace("\"", "\\\"")}']").GetAttributeAsync("data-label"));
        // Markup parsed as HTML would leave an img element here, and its failed load would run
        // onerror and set __pwned, which the next check looks for.
        Assert.Equal(0, await page.Locator("main img").CountAsync());
        Assert.True(await page.EvaluateAsync<bool>("window.__pwned === undefined"));

        // Measuring the last row scrolled the funnel to its end, so it is rewound for the pictures
        // to start at level 1.
        await page.EvaluateAsync("document.querySelector('#funnel .scroll').scrollTop = 0");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(studio.ScreenshotDir, "dashboard.png"), FullPage = true });
        await page.Locator("#funnel").ScreenshotAsync(new LocatorScreenshotOptions { Path = Path.Combine(studio.ScreenshotDir, "dashboard-funnel.png") });
        await page.Locator("#overview").ScreenshotAsync(new LocatorScreenshotOptions { Path = Path.Combine(studio.ScreenshotDir, "dashboard-overview.png") });
        await page.Locator("#experiments").ScreenshotAsync(new LocatorScreenshotOptions { Path = Path.Combine(studio.ScreenshotDir, "dashboard-experiments.png") });
    }

    [Fact]
    public async Task A_filter_in_the_address_and_a_click_on_a_value_redraw_the_panels_without_reloading()
    {
        var page = await Open("?platform=ios");
        using var c = studio.Raw();
        string ios = "json_extract(json, '$.os') = 'ios'";
        Assert.Equal(Scalar(c, $"SELECT COUNT(*) FROM events WHERE {ios}"), await Value(page, "events"));
        Assert.Equal("ios", await page.Locator("#filters select[name=platform]").InputValueAsync());
        Assert.Equal(1, await page.Locator("#chips .chip[data-filter=platform]").CountAsync());

        // The mark lives on the window object and is lost when a document is loaded again, so
        // finding it later proves that the page was not reloaded.
        await page.EvaluateAsync("window.__samePage = true");
        await page.Locator("#experiments .exp[data-experiment=price_test] tr[data-group=\"2\"] .pill").ClickAsync();
        // %3A is the encoded colon of price_test:2.
        await page.WaitForURLAsync(u => u.Contains("ab=price_test%3A2"));
        long expected = Scalar(c, $"SELECT COUNT(*) FROM events WHERE {ios} AND json_extract(json, '$.ab_price_test') = 2");
        // Expect retries until the attribute matches. The redraw follows the address change, so a
        // single read could still see the old number.
        await Assertions.Expect(page.Locator("#kpi-events .value")).ToHaveAttributeAsync("data-value", expected.ToString(CultureInfo.InvariantCulture));
        Assert.Contains("platform=ios", page.Url);

        // A day in the DAU chart narrows the range to that day.
        string day = StudioGame.Day0.AddDays(10).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        await page.Locator($"#chart-dau rect.hover-col[data-day=\"{day}\"]").ClickAsync();
        // Both ends carry the same day, so the range has to include its last day for the count
        // below to match.
        await page.WaitForURLAsync(u => u.Contains($"from={day}") && u.Contains($"to={day}"));
        long onDay = Scalar(c, $"SELECT COUNT(*) FROM events WHERE {ios} AND json_extract(json, '$.ab_price_test') = 2 AND {Day} = '{day}'");
        await Assertions.Expect(page.Locator("#kpi-events .value")).ToHaveAttributeAsync("data-value", onDay.ToString(CultureInfo.InvariantCulture));
        Assert.True(await page.EvaluateAsync<bool>("window.__samePage === true"));

        // Back goes to the previous filter, still the same page.
        await page.GoBackAsync();
        await Assertions.Expect(page.Locator("#kpi-events .value")).ToHaveAttributeAsync("data-value", expected.ToString(CultureInfo.InvariantCulture));
        Assert.True(await page.EvaluateAsync<bool>("window.__samePage === true"));
    }

    [Fact]
    public async Task The_page_redraws_itself_with_new_events_every_15_seconds_without_reloading()
    {
        var page = await studio.Browser.NewPageAsync(new BrowserNewPageOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 900 } });
        // The page's own timers run on Playwright's manual clock.
        await page.Clock.InstallAsync();
        await page.GotoAsync(studio.Collector.Address + "/");
        await page.Locator("body[data-rendered]").WaitForAsync();
        await page.EvaluateAsync("window.__samePage = true");
        long before = await Value(page, "events");

        // A new player on a day that already has data, with a version and group the game uses. The
        // panel test therefore still finds the same days, groups and versions, whichever test runs
        // first.
        var late = new JsonObject
        {
            ["event_id"] = Guid.NewGuid().ToString(), ["type"] = "session_start", ["time"] = StudioGame.Day0.AddDays(5).ToUnixTimeMilliseconds(),
            ["iid"] = Guid.NewGuid().ToString("N"), ["sid"] = Guid.NewGuid().ToString("N"), ["version"] = "1.0", ["os"] = "android", ["ab_price_test"] = 1,
        };
        using (var http = new HttpClient())
            (await http.PostAsync(studio.Collector.EventUrl, SampleGame.Batch(new[] { late }))).EnsureSuccessStatusCode();
        // The event is already stored, but at 14 seconds the refresh is not due, so the old count
        // must stand. Two more seconds pass the 15 second mark.
        await page.Clock.RunForAsync(14_000);
        Assert.Equal(before, await Value(page, "events"));
        await page.Clock.RunForAsync(2_000);
        // Exactly one more, so nothing else may send events to the shared collector during this
        // test.
        await Assertions.Expect(page.Locator("#kpi-events .value")).ToHaveAttributeAsync("data-value", (before + 1).ToString(CultureInfo.InvariantCulture));
        Assert.True(await page.EvaluateAsync<bool>("window.__samePage === true"));
    }

    [Fact]
    public async Task A_panels_CSV_holds_the_filtered_numbers()
    {
        var page = await Open("?version=1.1&from=2026-12-01");
        // Listening starts before the click, so a fast download is not missed.
        var download = await page.RunAndWaitForDownloadAsync(() => page.Locator("#funnel a.csv").ClickAsync());
        Assert.EndsWith(".csv", download.SuggestedFilename);
        // The folder may be a lasting one chosen by the variable, so the name is unique and the
        // file is deleted as soon as it is read.
        string path = Path.Combine(studio.ScreenshotDir, "funnel-" + Guid.NewGuid().ToString("N") + ".csv");
        await download.SaveAsAsync(path);
        var lines = File.ReadAllLines(path);
        File.Delete(path);
        // Fixes the column order that the checks below rely on: cell 0 is the shown level, cell 1
        // the stored id and cell 2 the starts.
        Assert.Equal("level,level_id,starts,successes,replays,median_duration_s,conversion_from_previous,steep_drop", lines[0]);

        using var c = studio.Raw();
        var starts = Counts(c, $"""
            SELECT level_id, COUNT(*) FROM events WHERE type = 'level_start' AND json_extract(json, '$.version') = '1.1' AND {Day} >= '2026-12-01' GROUP BY level_id
            """);
        // One line is the header. The file must list just the levels started under this filter,
        // not all levels of the game.
        Assert.Equal(starts.Count, lines.Length - 1);
        foreach (var line in lines.Skip(1))
        {
            var cells = line.Split(',');
            Assert.Equal(int.Parse(cells[0]) - 1, int.Parse(cells[1]));
            // An id that the query did not return throws here, so a wrong level fails even when
            // the row count agrees.
            Assert.Equal(starts[cells[1]], long.Parse(cells[2]));
        }
        // The other panels' links carry the same filters.
        foreach (var link in await page.Locator("a.csv").AllAsync())
        {
            string href = (await link.GetAttributeAsync("href"))!;
            Assert.Contains("version=1.1", href);
            Assert.Contains("from=2026-12-01", href);
        }
    }
}
