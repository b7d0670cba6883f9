using Mintline.Collector;
using TestSupport;

namespace Velmora.Tests.Services;

/// <summary>The game's client against a collector that wants its ingest key or limits its rate.</summary>
public sealed class CollectorKeyTests : IDisposable
{
    private const string Key = "game-ingest-key-0123456789";
    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mintline-key-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData("?key=" + Key, 0, "")]
    [InlineData("", 2, "401")]
    [InlineData("?key=not-the-key-0123456789", 2, "401")]
    [InlineData("?limited", 2, "429")]
    public void The_client_sends_the_key_in_its_address_and_keeps_its_events_when_refused(string suffix, int left, string status)
    {
        var options = new CollectorOptions
        {
            IngestKey = Key,
            IngestRequestsPerWindow = suffix == "?limited" ? 1 : int.MaxValue,
            IngestWindow = TimeSpan.FromHours(1),
        };
        using var collector = LocalCollector.Start(Path.Combine(_dir, "events.db"), options: options);
        string url = collector.EventUrl + (suffix == "?limited" ? "?key=" + Key : suffix);
        using var host = new AnalyticsHost(collector: url);
        if (suffix == "?limited")
        {
            // Another sender from this machine has used the address's allowance.
            using var http = new HttpClient();
            using var used = http.Send(new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("datas", "[]") }) });
            Assert.Equal(System.Net.HttpStatusCode.OK, used.StatusCode);
        }
        Analytics.LogScreen("one");
        Analytics.LogScreen("two");
        host.Flush();

        Assert.Equal(left, host.Endpoint.eventLog.ToList().Count(e => e.Contains("\"type\":\"screen\"")));
        Assert.Equal(left == 0 ? 2 : 0, collector.Store.Recent("screen", null, 10).Count);
        if (status.Length > 0) Assert.Contains(host.Log.Warnings, w => w.Message.StartsWith("API ERROR: Snowflake HTTP " + status, StringComparison.Ordinal));
        Assert.DoesNotContain(host.Log.Messages, m => m.Contains(Key));
    }
}
