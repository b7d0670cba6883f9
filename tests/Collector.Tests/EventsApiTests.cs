/*
 * Checks the two ways events are read back over HTTP, paging with a cursor and exporting as NDJSON
 * or CSV, plus the quoting of single CSV fields. The HTTP tests that need data call Send first and
 * treat the list it returns as the truth to compare with. Paging is expected newest first, the
 * NDJSON export oldest first.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Mintline.Collector.Tests;

/// <summary>Events out over HTTP: pages that follow a cursor, and the export of every event.</summary>
public sealed class EventsApiTests : OwnCollector
{
    public EventsApiTests() : base("collector-api", timeout: TimeSpan.FromSeconds(60)) { }

    /// <summary>
    /// Posts the sample the given number of times in batches of 500 and returns what was sent.
    /// Fresh runs once per copy, and ToList fixes its output, so the events returned are the very
    /// ones posted.
    /// </summary>
    private async Task<List<JsonObject>> Send(int copies)
    {
        var sample = SampleGame.Events(12);
        var all = Enumerable.Range(0, copies).SelectMany(_ => SampleGame.Fresh(sample)).ToList();
        foreach (var chunk in all.Chunk(500))
            (await Client.PostAsync(Collector.EventUrl, SampleGame.Batch(chunk))).EnsureSuccessStatusCode();
        return all;
    }

    [Fact]
    public async Task Following_the_next_link_pages_through_every_matching_event_once_newest_first()
    {
        var sent = await Send(3);
        string sid = (string)sent.First(e => (string)e["type"]! == "level_start")["sid"]!;
        var expected = sent.Where(e => (string)e["type"]! == "level_start" && (string)e["sid"]! == sid).ToList();
        // A limit of 2 forces several pages even for the few level starts of one session.
        string? url = $"{Collector.Address}/api/events?type=level_start&sid={sid}&limit=2";
        var seen = new List<JsonNode>();
        // The cap of 100 pages ends the loop if the links never stop; the comparison of ids then
        // fails instead of the test hanging.
        for (int pages = 0; url is not null && pages < 100; pages++)
        {
            using var response = await Client.GetAsync(url);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            seen.AddRange(JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsArray()!);
            // The link's target stands between angle brackets, so splitting "</api/events?x>;
            // rel=next" at them puts the path at index 1. It has no host, so the address goes in
            // front. No Link header means the last page.
            url = response.Headers.TryGetValues("Link", out var link) ? Collector.Address + link.Single().Split('<', '>')[1] : null;
        }
        // Both sides are sorted but keep duplicates, so an event that is skipped or delivered
        // twice makes them differ.
        Assert.Equal(expected.Select(e => (string)e["event_id"]!).Order(), seen.Select(e => (string)e["event_id"]!).Order());
        var times = seen.Select(e => (long)e["time"]!).ToList();
        Assert.Equal(times.OrderDescending(), times);
    }

    [Theory]
    [InlineData("cursor=12", "cursor is not one this collector gave")]
    [InlineData("from=yesterday", "from must be milliseconds since 1970 or a UTC date")]
    [InlineData("limit=10001", "limit must be a whole number from 1 to 10000")]
    public async Task A_bad_filter_gets_400_with_the_reason(string query, string reason)
    {
        using var response = await Client.GetAsync($"{Collector.Address}/api/events?{query}");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.StartsWith(reason, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_export_streams_every_event_past_the_old_10000_limit_as_ndjson_or_csv_and_honours_the_filters()
    {
        // The next line makes sure 90 copies really exceed MaxLimit; with fewer events the export
        // would prove nothing about going past it.
        var sent = await Send(90);
        Assert.True(sent.Count > CollectorApp.MaxLimit);

        // Returns once the headers are in, so the body is read line by line as it arrives and is
        // not buffered whole.
        using (var response = await Client.GetAsync(Collector.Address + "/api/export?format=ndjson", HttpCompletionOption.ResponseHeadersRead))
        {
            Assert.Equal("application/x-ndjson", response.Content.Headers.ContentType!.MediaType);
            using var reader = new StreamReader(await response.Content.ReadAsStreamAsync());
            var ids = new HashSet<string>();
            // Starts at the smallest long so the first event passes; equal times are allowed after
            // that.
            long last = long.MinValue;
            while (await reader.ReadLineAsync() is { } line)
            {
                var e = JsonNode.Parse(line)!;
                Assert.True(ids.Add((string)e["event_id"]!));
                Assert.True((long)e["time"]! >= last);
                last = (long)e["time"]!;
            }
            Assert.Equal(sent.Count, ids.Count);
        }

        // The query carries only the date while the expected count uses the full instant, so the
        // two agree only because Day0 falls on midnight UTC.
        var from = SampleGame.Day0.AddDays(1);
        var csv = (await Client.GetStringAsync($"{Collector.Address}/api/export?format=csv&type=level_success&from={from:yyyy-MM-dd}")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("event_id,type,time_ms,at_ms,received_ms,sid,iid,level_id,json", csv[0]);
        Assert.Equal(sent.Count(e => (string)e["type"]! == "level_success" && (long)e["time"]! >= from.ToUnixTimeMilliseconds()), csv.Length - 1);
        var row = csv[1];
        // The JSON is the last field, quoted, with inner quotes doubled. The slice skips the comma
        // and opening quote and drops the closing one, so ,"{""type"":""x""}" becomes
        // {"type":"x"}.
        var json = JsonNode.Parse(row[(row.IndexOf(",\"{", StringComparison.Ordinal) + 2)..^1].Replace("\"\"", "\""))!;
        Assert.Equal("level_success", (string)json["type"]!);
        Assert.StartsWith((string)json["event_id"]! + ",level_success,", row);
    }

    /// <summary>
    /// A leading equals sign gets an apostrophe in front so a spreadsheet takes it as text; a comma
    /// or quote puts the field in quotes, with inner quotes doubled.
    /// </summary>
    [Theory]
    [InlineData("=1+2", "'=1+2")]
    [InlineData("a,b", "\"a,b\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("plain", "plain")]
    public void A_csv_field_is_quoted_when_needed_and_never_read_as_a_formula(string value, string csv)
        => Assert.Equal(csv, EventsApi.Csv(value));
}
