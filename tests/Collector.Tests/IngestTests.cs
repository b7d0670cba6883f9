using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Mintline.Collector.Tests;

/// <summary>The collector's HTTP interface on a real Kestrel and SQLite file.</summary>
public sealed class IngestTests : OwnCollector
{
    public IngestTests() : base("collector-test") { }

    private long Rows()
    {
        using var c = new SqliteConnection($"Data Source={Collector.Store.FilePath}");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM events";
        return (long)cmd.ExecuteScalar()!;
    }

    private async Task<(HttpStatusCode status, string body)> Post(HttpContent content)
    {
        using var response = await Client.PostAsync(Collector.EventUrl, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static HttpContent Form(string datas) => new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("datas", datas) });

    private long Quarantined(string reasonStart)
    {
        using var c = new SqliteConnection($"Data Source={Collector.Store.FilePath}");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM quarantine WHERE reason LIKE $r || '%' AND sender = '127.0.0.1'";
        cmd.Parameters.AddWithValue("$r", reasonStart);
        return (long)cmd.ExecuteScalar()!;
    }

    public static TheoryData<string, string, string> BadBodies => new()
    {
        { "application/json", "[{\"event_id\":\"a\",\"type\":\"x\"}]", "the body is not a form" },
        { "text/plain", "", "the body is not a form" },
        { "application/x-www-form-urlencoded", "other=1", "the form has no field \"datas\"" },
        { "application/x-www-form-urlencoded", "datas=%5B%7B", "\"datas\" is not JSON" },
        { "application/x-www-form-urlencoded", "datas=", "\"datas\" is not JSON" },
        { "application/x-www-form-urlencoded", "datas=%5B1%5D%5D", "\"datas\" is not JSON" },
        { "application/x-www-form-urlencoded", "datas=NaN", "\"datas\" is not JSON" },
        { "application/x-www-form-urlencoded", "datas=" + new string('[', 2000), "\"datas\" is not JSON" },
        { "application/x-www-form-urlencoded", "datas=%7B%7D", "\"datas\" is not a JSON array of events" },
        { "application/x-www-form-urlencoded", "datas=%22%5Cud800%22", "\"datas\" is not a JSON array of events" },
        { "multipart/form-data; boundary=x", "--x\r\nbroken", "the form cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_body_that_is_no_form_holding_an_array_gets_400_with_a_one_line_reason_and_is_quarantined_with_nothing_stored(string contentType, string body, string reason)
    {
        var content = new StringContent(body, Encoding.UTF8);
        content.Headers.Remove("Content-Type");
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var (status, text) = await Post(content);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.StartsWith(reason, text);
        Assert.Single(text.TrimEnd('\n').Split('\n'));
        Assert.Equal(0, Rows());
        Assert.Equal(1, Quarantined(reason));
    }

    [Fact]
    public async Task A_body_over_4_MB_gets_413_and_stores_nothing()
    {
        var big = "[{\"event_id\":\"a\",\"type\":\"x\",\"pad\":\"" + new string('p', CollectorApp.MaxBodyBytes) + "\"}]";
        // Asking first, as a large upload should: the collector refuses before the body is sent, instead of
        // closing the connection under a client still writing it.
        using var request = new HttpRequestMessage(HttpMethod.Post, Collector.EventUrl) { Content = Form(big) };
        request.Headers.ExpectContinue = true;
        using var response = await Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal(0, Rows());
    }

    [Fact]
    public async Task A_batch_sent_again_after_a_lost_answer_stores_nothing_twice()
    {
        var events = SampleGame.Events(3);
        var (first, body1) = await Post(SampleGame.Batch(events));
        // Five known events and a new one: the answer must say 1 stored and 5 duplicates, and the
        // table grows by one row. Repeats are recognised by event_id, so one known event does not
        // refuse the batch.
        var (again, body2) = await Post(SampleGame.Batch(events.Take(5).Concat(new[] { new JsonObject { ["event_id"] = "new-one", ["type"] = "screen" } })));
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (first, again));
        Assert.Equal(events.Count, (int)JsonNode.Parse(body1)!["stored"]!);
        Assert.Equal((1, 5), ((int)JsonNode.Parse(body2)!["stored"]!, (int)JsonNode.Parse(body2)!["duplicates"]!));
        Assert.Equal(events.Count + 1, Rows());
    }

    [Fact]
    public async Task The_events_api_returns_each_event_as_it_arrived_newest_first_filtered_and_limited()
    {
        var events = SampleGame.Events(12);
        Assert.True(events.Count > CollectorApp.DefaultLimit);
        await Post(SampleGame.Batch(events));
        string sid = events.Where(e => (string)e["type"]! == "level_start").GroupBy(e => (string)e["sid"]!).First(g => g.Count() > 2).Key;

        var all = JsonNode.Parse(await Client.GetStringAsync(Collector.Address + "/api/events?limit=10000"))!.AsArray();
        Assert.Equal(events.Count, all.Count);
        var times = all.Select(e => (long)e!["time"]!).ToList();
        Assert.Equal(times.OrderDescending(), times);
        var original = events.Single(e => (string)e["event_id"]! == (string)all[0]!["event_id"]!);
        Assert.Equal(original.ToJsonString(), all[0]!.ToJsonString());

        var starts = JsonNode.Parse(await Client.GetStringAsync(Collector.Address + $"/api/events?type=level_start&sid={sid}&limit=2"))!.AsArray();
        Assert.Equal(2, starts.Count);
        Assert.All(starts, e => Assert.Equal(("level_start", sid), ((string)e!["type"]!, (string)e["sid"]!)));
        Assert.Equal(CollectorApp.DefaultLimit, JsonNode.Parse(await Client.GetStringAsync(Collector.Address + "/api/events"))!.AsArray().Count);

        using var bad = await Client.GetAsync(Collector.Address + "/api/events?limit=0");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }

    [Fact]
    public void The_database_runs_in_write_ahead_log_mode()
        => Assert.Equal("wal", Collector.Store.JournalMode);

    [Fact]
    public async Task Texts_from_clients_reach_the_dashboard_encoded()
    {
        await Post(Form("[{\"event_id\":\"x1\",\"type\":\"<script>alert(1)</script>\",\"iid\":\"i\",\"sid\":\"s\",\"time\":1}]"));
        var page = await Client.GetStringAsync(Collector.Address + "/");
        Assert.DoesNotContain("<script>", page);
        // Inlined as JSON for the page's script, with the markup characters escaped.
        Assert.Contains("\\u003Cscript\\u003Ealert(1)\\u003C/script\\u003E", page);
    }
}

public sealed class OptionsTests
{
    [Theory]
    [InlineData("", null)]
    [InlineData("--keep-days 30", 30)]
    public void Raw_events_are_kept_for_ever_unless_keep_days_says_otherwise(string args, int? days)
        => Assert.Equal(days, Program.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries))!.KeepDays);

    [Theory]
    [InlineData("postgres://collector:s%40cret@db.local:6432/events?sslmode=disable", "db.local", 6432, "events", "collector", "s@cret")]
    [InlineData("postgresql://127.0.0.1/events", "127.0.0.1", 5432, "events", null, null)]
    [InlineData("Host=127.0.0.1;Port=5433;Database=e;Username=u", "127.0.0.1", 5433, "e", "u", null)]
    public void A_postgres_address_or_key_value_string_names_the_server(string db, string host, int port, string database, string? user, string? password)
    {
        Assert.True(PostgresEventStore.Names(db));
        var b = new Npgsql.NpgsqlConnectionStringBuilder(PostgresEventStore.ToConnectionString(db));
        Assert.Equal((host, port, database, user, password), (b.Host, b.Port, b.Database, b.Username, b.Password));
        Assert.False(PostgresEventStore.Names("/var/lib/collector/events.db"));
    }

    [Theory]
    [InlineData("", 5080, "127.0.0.1", null)]
    [InlineData("--port 6001 --db /tmp/x.db", 6001, "127.0.0.1", "/tmp/x.db")]
    [InlineData("--db postgres://collector@127.0.0.1:5432/events", 5080, "127.0.0.1", "postgres://collector@127.0.0.1:5432/events")]
    [InlineData("--bind 0.0.0.0", 5080, "0.0.0.0", null)]
    [InlineData("--bind localhost", 5080, "127.0.0.1", null)]
    [InlineData("--bind ::1", 5080, "::1", null)]
    public void The_options_set_port_database_and_address_and_default_to_this_machine(string args, int port, string bind, string? db)
    {
        var o = Program.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries))!;
        Assert.Equal((port, bind), (o.Port, o.Bind.ToString()));
        Assert.Equal(db ?? CollectorOptions.DefaultDatabase, o.Database);
    }

    [Theory]
    [InlineData("--port 70000")]
    [InlineData("--port")]
    [InlineData("--bind example.org")]
    [InlineData("--verbose")]
    [InlineData("--keep-days 0")]
    [InlineData("--keep-days x")]
    public void A_bad_option_is_refused_with_a_reason(string args)
        => Assert.Throws<FormatException>(() => Program.Parse(args.Split(' ')));
}
