using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Mintline.Collector.Tests;

/// <summary>Elements the collector cannot store are kept aside, never make the client send them again, and never break the dashboard; on each store.</summary>
public abstract class QuarantineContract : IDisposable
{
    private readonly LocalCollector _collector;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };

    protected LocalCollector Collector => _collector;

    protected QuarantineContract(string database) => _collector = LocalCollector.Start(database);

    public virtual void Dispose()
    {
        _http.Dispose();
        _collector.Dispose();
    }

    private IEventStore Store => _collector.Events;

    private List<StoredEvent> Stored() => Store.ExportAsync(new EventQuery()).ToBlockingEnumerable().ToList();

    private async Task<(HttpStatusCode status, string body)> Post(string datas, string url = "")
    {
        using var content = new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("datas", datas) });
        using var response = await _http.PostAsync(url.Length > 0 ? url : _collector.EventUrl, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static string Good(string id, string type = "screen", string extra = "")
        => $"{{\"event_id\":\"{id}\",\"time\":{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()},\"sid\":\"s\",\"iid\":\"i\"{extra},\"type\":\"{type}\"}}";

    private static string Nested(int depth) => new string('[', depth - 1) + new string(']', depth - 1);

    public static TheoryData<string, string> BadElements => new()
    {
        { "7", "not a JSON object" },
        { "[]", "not a JSON object" },
        { "{\"type\":\"screen\"}", "no \"event_id\"" },
        { "{\"event_id\":\"b\",\"type\":\"\"}", "\"type\" is empty" },
        { "{\"event_id\":7,\"type\":\"screen\"}", "\"event_id\" is not a text" },
        { "{\"event_id\":\"" + new string('e', 129) + "\",\"type\":\"screen\"}", "\"event_id\" is empty, over 128 characters" },
        { "{\"event_id\":\"b\",\"type\":\"scr\\u0007een\"}", "\"type\" is empty, over 128 characters or holds control characters" },
        { "{\"event_id\":\"b\",\"type\":\"session_start\",\"note\":\"a\\u0000b\"}", "a text holds a NUL character" },
        { "{\"event_id\":\"b\",\"type\":\"screen\",\"name\":\"\\ud800\"}", "a text is not valid Unicode" },
        { "{\"event_id\":\"b\",\"type\":\"screen\",\"\\udc00\":1}", "a text is not valid Unicode" },
        { "{\"event_id\":\"b\",\"type\":\"level_start\",\"level_id\":4294967301}", "\"level_id\" is not a whole number from 0 to 1,000,000" },
        { "{\"event_id\":\"b\",\"type\":\"level_start\",\"level_id\":-1}", "\"level_id\" is not a whole number" },
        { "{\"event_id\":\"b\",\"type\":\"level_start\",\"level_id\":2.5}", "\"level_id\" is not a whole number" },
        { "{\"event_id\":\"b\",\"type\":\"level_start\",\"level_id\":\"3\"}", "\"level_id\" is not a whole number" },
        { "{\"event_id\":\"b\",\"type\":\"level_start\",\"replay\":\"yes\"}", "\"replay\" is not true or false" },
        { "{\"event_id\":\"b\",\"type\":\"retention\",\"retention_day\":99999999999}", "\"retention_day\" is not a whole number from 0 to 3,650" },
        { "{\"event_id\":\"b\",\"type\":\"level_success\",\"level_duration\":-4}", "\"level_duration\" is not a number from 0" },
        { "{\"event_id\":\"b\",\"type\":\"ad_revenue\",\"ad_revenue\":1e300}", "\"ad_revenue\" is not a number from 0 to 1,000" },
        { "{\"event_id\":\"b\",\"type\":\"screen\",\"time\":\"today\"}", "\"time\" is not a number" },
        { "{\"event_id\":\"b\",\"type\":\"screen\",\"sid\":12}", "\"sid\" is not a text" },
        { "{\"event_id\":\"b\",\"type\":\"session_start\",\"ab_test\":\"x\"}", "an A/B group is not a whole number from 0 to 1000" },
        { "{\"event_id\":\"b\",\"type\":\"screen\",\"deep\":" + Nested(20) + "}", "nested deeper than 16 levels" },
        { "{\"event_id\":\"b\",\"type\":\"screen\",\"pad\":\"" + new string('p', 70_000) + "\"}", "over 64 KB" },
    };

    [ContractTheory]
    [MemberData(nameof(BadElements))]
    public async Task A_bad_element_among_good_ones_is_quarantined_and_the_others_are_stored_with_200(string bad, string reason)
    {
        var (status, body) = await Post($"[{Good("a")},{bad},{Good("c")}]");
        Assert.Equal(HttpStatusCode.OK, status);
        var answer = JsonNode.Parse(body)!;
        Assert.Equal((2, 0, 1), ((int)answer["stored"]!, (int)answer["duplicates"]!, (int)answer["quarantined"]!));
        var rejected = Assert.Single(answer["rejected"]!.AsArray())!;
        Assert.Equal(1, (int)rejected["index"]!);
        Assert.StartsWith(reason, (string)rejected["reason"]!);
        Assert.Equal(2, Stored().Count);

        var q = JsonNode.Parse(await _http.GetStringAsync(_collector.Address + "/api/quarantine"))!;
        Assert.Equal(1, (int)q["total"]!);
        var kept = q["newest"]![0]!;
        Assert.Equal(("/event", 1, "127.0.0.1", (string)rejected["reason"]!), ((string)kept["endpoint"]!, (int)kept["index"]!, (string)kept["sender"]!, (string)kept["reason"]!));
        string raw = (string)kept["raw"]!;
        // The raw text as sent, capped at 64 KB.
        Assert.Equal(bad.Length > EventCheck.MaxQuarantineBytes ? bad[..EventCheck.MaxQuarantineBytes] : bad, raw);
        Assert.Equal(Encoding.UTF8.GetByteCount(bad), (long)kept["raw_bytes"]!);
        using var page = await _http.GetAsync(_collector.Address + "/");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
    }

    [ContractFact]
    public async Task The_same_bad_batch_sent_again_stores_nothing_twice_and_still_answers_200()
    {
        string batch = $"[{Good("a")},{{\"event_id\":\"x\",\"type\":\"level_start\",\"level_id\":4294967301}}]";
        for (int i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.OK, (await Post(batch)).status);
        var (_, body) = await Post(batch);
        Assert.Equal((0, 1, 1), ((int)JsonNode.Parse(body)!["stored"]!, (int)JsonNode.Parse(body)!["duplicates"]!, (int)JsonNode.Parse(body)!["quarantined"]!));
        Assert.Single(Stored());
    }

    [ContractFact]
    public async Task Values_that_used_to_break_the_dashboard_are_stored_and_counted_and_the_page_answers()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var (status, _) = await Post("[" + string.Join(",",
            // A level start without "replay" for a level with no other event.
            "{\"event_id\":\"l\",\"type\":\"level_start\",\"level_id\":77,\"iid\":\"i\",\"time\":" + now + "}",
            // Times far from the arrival: kept as sent, counted at the arrival.
            "{\"event_id\":\"t1\",\"type\":\"session_start\",\"sid\":\"s1\",\"iid\":\"i\",\"time\":9e17}",
            "{\"event_id\":\"t2\",\"type\":\"session_start\",\"sid\":\"s2\",\"iid\":\"i\",\"time\":-99999999999999}",
            "{\"event_id\":\"t3\",\"type\":\"session_start\",\"sid\":\"s3\",\"iid\":\"i\",\"time\":1e300}",
            "{\"event_id\":\"r\",\"type\":\"retention\",\"retention_day\":3650,\"iid\":\"i\"}") + "]");
        Assert.Equal(HttpStatusCode.OK, status);
        using var page = await _http.GetAsync(_collector.Address + "/");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);

        var d = Store.Summary();
        Assert.Equal(new LevelFunnel(77, 1, 0, 0), Assert.Single(d.Funnel));
        string today = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd");
        Assert.Equal(3, Assert.Single(d.Days, x => x.Day == today).Sessions);
        Assert.Equal(new RetentionCount(3650, 1), Assert.Single(d.Retention));
        Assert.Contains("9e17", Assert.Single(Store.Recent(null, "s1", 1)));
        var t1 = Stored().Single(e => e.EventId == "t1");
        Assert.Equal(900_000_000_000_000_000L, t1.TimeMs);
        Assert.True(t1.AtMs >= now);
    }

    [ContractFact]
    public async Task A_revenue_report_with_an_id_is_stored_once_and_one_without_each_time_as_before()
    {
        string With(string? id) => "{\"udid\":\"d\",\"ad_type\":\"rewarded\",\"revenue\":0.01" + (id is null ? "" : $",\"report_id\":\"{id}\"") + "}";
        async Task<string> Send(string data)
        {
            using var response = await _http.PostAsync(_collector.RevenueUrl, new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("data", data) }));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return await response.Content.ReadAsStringAsync();
        }
        Assert.Equal("{\"stored\":1,\"duplicates\":0}", await Send(With("r1")));
        Assert.Equal("{\"stored\":0,\"duplicates\":1}", await Send(With("r1")));
        await Send(With(null));
        await Send(With(null));
        Assert.Equal(3, Store.Summary().Experiments.Sum(x => x.Payments));
        Assert.Equal(0.03, Store.Summary().Experiments.Sum(x => x.Revenue), 9);
    }

    [ContractFact]
    public async Task The_dashboard_shows_the_quarantine_per_reason_and_its_newest_elements_encoded()
    {
        const string hostile = "{\"event_id\":\"<script>alert(1)</script>\",\"type\":\"level_start\",\"level_id\":-3,\"name\":\"<img src=x onerror=window.__pwned=1>\"}";
        await Post("[" + hostile + ", 5, 6]");
        await Post("[{\"event_id\":\"long\",\"type\":\"screen\",\"time\":\"" + new string('t', 500) + "\"}]");
        // The page as sent: its inlined data holds no markup a browser would read.
        var html = await _http.GetStringAsync(_collector.Address + "/");
        Assert.DoesNotContain("<script>alert", html);
        Assert.DoesNotContain("<img", html);

        // The page as drawn by its script.
        var (playwright, browser) = await DashboardBrowserTests.LaunchAsync();
        try
        {
            var page = await browser.NewPageAsync();
            Assert.Equal(200, (await page.GotoAsync(_collector.Address + "/"))!.Status);
            var ops = page.Locator("#operations");
            Assert.Equal("not a JSON object", await ops.Locator("tr.quarantine-reason[data-count=\"2\"] td").First.InnerTextAsync());
            Assert.StartsWith("\"level_id\" is not a whole number", await ops.Locator("tr.quarantine-reason[data-count=\"1\"] td").First.InnerTextAsync());

            // The newest first, each as the text it arrived as, cut when long.
            var rows = await ops.Locator("tr.quarantined").AllAsync();
            Assert.Equal(4, rows.Count);
            Assert.StartsWith("\"time\" is not a number", await rows[0].GetAttributeAsync("data-reason"));
            string cut = await rows[0].Locator("td.raw").InnerTextAsync();
            Assert.Equal(Rollups.QuarantineRawShown + 1, cut.Length);
            Assert.EndsWith("t…", cut);
            var raws = new List<string>();
            foreach (var row in rows) raws.Add(await row.Locator("td.raw").InnerTextAsync());
            Assert.Contains(hostile, raws);
            Assert.Contains("5", raws);
            Assert.Contains("127.0.0.1", await rows[1].InnerTextAsync());

            // Shown, never run.
            Assert.Equal(0, await page.Locator("main img, main script").CountAsync());
            Assert.True(await page.EvaluateAsync<bool>("window.__pwned === undefined"));
        }
        finally
        {
            await browser.DisposeAsync();
            playwright.Dispose();
        }
    }

    /// <summary>
    /// Random and mutated events and bodies from a fixed seed: no answer is 5xx, every well-formed event
    /// of a body that reads as an array is stored, and the dashboard answers after each round.
    /// </summary>
    [ContractFact]
    public async Task Seeded_fuzz_never_gets_a_5xx_stores_every_well_formed_event_and_keeps_the_dashboard_up()
    {
        var random = new Random(20270102);
        var expected = new HashSet<string>();
        string[] types = { "level_start", "level_success", "session_start", "install", "retention", "ad_revenue", "screen" };
        string[] poison =
        {
            "\"\\ud800\"", "\"\\udfff\\ud800\"", "\"a\\u0000b\"", "NaN", "1e400", "-1e400", "9223372036854775808", "-0", "1.5",
            "99999999999", "4294967301", "null", "true", "[]", "{}", "\"" + new string('x', 3000) + "\"", Nested(40), "\"\\\"\"",
        };
        string[] fields = { "event_id", "type", "time", "level_id", "retention_day", "level_duration", "ad_revenue", "replay", "sid", "iid", "udid", "ab_test", "version" };
        string Value(string field) => field switch
        {
            "time" => (DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - random.Next(0, 86_400_000)).ToString(),
            "level_id" => random.Next(0, 200).ToString(),
            "retention_day" => random.Next(0, 30).ToString(),
            "level_duration" => (random.NextDouble() * 500).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
            "ad_revenue" => (random.NextDouble() / 100).ToString("0.######", System.Globalization.CultureInfo.InvariantCulture),
            "replay" => random.Next(2) == 0 ? "true" : "false",
            "ab_test" => random.Next(0, 4).ToString(),
            _ => "\"" + Guid.NewGuid().ToString("N") + "\"",
        };

        int bodies = 0;
        for (int round = 0; round < 30; round++)
        {
            for (int request = 0; request < 10; request++, bodies++)
            {
                var elements = new List<string>();
                var good = new List<string>();
                bool broken = false;
                for (int i = random.Next(0, 40); i > 0; i--)
                {
                    string id = Guid.NewGuid().ToString();
                    var members = new List<string> { $"\"event_id\":\"{id}\"" };
                    foreach (var f in fields.Skip(2).Where(_ => random.Next(3) > 0)) members.Add($"\"{f}\":{Value(f)}");
                    members.Add($"\"type\":\"{types[random.Next(types.Length)]}\"");
                    bool bad = random.Next(4) == 0;
                    if (bad)
                    {
                        // One system field of the wrong kind or out of range, or a stray bad text.
                        string f = random.Next(3) == 0 ? "note" : fields[random.Next(fields.Length)];
                        string p = poison[random.Next(poison.Length)];
                        // NaN is no JSON: the whole body cannot be read.
                        broken |= p == "NaN";
                        members.RemoveAll(m => m.StartsWith($"\"{f}\":"));
                        members.Insert(random.Next(members.Count + 1), $"\"{f}\":{p}");
                        // Some poison is fine in some places (1.5 as a duration, a long text as a note): only the
                        // collector's answer says which; what matters is that nothing fails.
                    }
                    bool bare = random.Next(30) == 0;
                    string alone = poison[random.Next(poison.Length)];
                    broken |= bare && alone == "NaN";
                    if (!bad && !bare) good.Add(id);
                    elements.Add(bare ? alone : "{" + string.Join(",", members) + "}");
                }
                string datas = "[" + string.Join(",", elements) + "]";
                bool mutate = random.Next(6) == 0;
                broken |= mutate;
                if (mutate)
                {
                    // The body itself damaged: a character replaced, cut short, or doubled.
                    int at = random.Next(datas.Length);
                    datas = random.Next(3) switch
                    {
                        0 => datas[..at] + (char)random.Next(0, 0x80) + datas[Math.Min(datas.Length, at + 1)..],
                        1 => datas[..at],
                        _ => datas + datas,
                    };
                }
                var (status, body) = await Post(datas);
                Assert.True((int)status < 500, $"round {round} body {request}: {(int)status} {body}");
                if (status == HttpStatusCode.OK && !broken)
                {
                    foreach (var r in JsonNode.Parse(body)!["rejected"]!.AsArray())
                    {
                        string element = elements[(int)r!["index"]!];
                        Assert.DoesNotContain(good, id => element.Contains(id));
                    }
                    expected.UnionWith(good);
                }
                else if (!broken) Assert.Fail($"an unmutated body got {(int)status}: {body}");
            }
            using var page = await _http.GetAsync(_collector.Address + "/");
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            using var api = await _http.GetAsync(_collector.Address + "/api/quarantine");
            Assert.Equal(HttpStatusCode.OK, api.StatusCode);
        }

        var stored = Stored().Select(e => e.EventId).ToHashSet();
        Assert.True(expected.Count > 1000, $"only {expected.Count} well-formed events in {bodies} bodies");
        Assert.Subset(stored, expected);
    }
}

public sealed class SqliteQuarantineTests() : QuarantineContract(Path.Combine(Dir, "events.db"))
{
    private static string Dir => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "collector-q-" + Guid.NewGuid().ToString("N"))).FullName;

    public override void Dispose()
    {
        var dir = Path.GetDirectoryName(Collector.Store.FilePath)!;
        base.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}

[NeedsPostgres]
public sealed class PostgresQuarantineTests : QuarantineContract
{
    private readonly TestDatabase? _db;

    public PostgresQuarantineTests() : this(Postgres.Server is null ? null : Postgres.CreateDatabase())
    {
    }

    private PostgresQuarantineTests(TestDatabase? db) : base(db?.ConnectionString ?? Path.Combine(Path.GetTempPath(), "unused-" + Guid.NewGuid().ToString("N"), "events.db")) => _db = db;

    public override void Dispose()
    {
        base.Dispose();
        _db?.Dispose();
    }
}
