using System.Net;
using System.Text.Json.Nodes;

namespace Mintline.Collector.Tests;

/// <summary>Several collector processes on one PostgreSQL database: each event stored once, whichever receives it, and one view of the data from every instance.</summary>
public sealed class ScaleOutTests
{
    [PostgresFact]
    public async Task Two_collectors_on_one_database_store_the_same_and_different_batches_once_and_show_the_same_data()
    {
        using var db = Postgres.CreateDatabase();
        using var a = CollectorProcess.Launch("--db", db.ConnectionString);
        using var b = CollectorProcess.Launch("--db", db.ConnectionString);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };

        var shared = SampleGame.Events(20);
        var onlyA = SampleGame.Fresh(shared).ToList();
        var onlyB = SampleGame.Fresh(shared).ToList();
        async Task<JsonNode> Post(CollectorProcess to, IEnumerable<JsonObject> events)
        {
            using var response = await http.PostAsync(to.EventUrl, SampleGame.Batch(events));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        }
        // The same batches to both at once, in chunks, as a game whose answer was lost sends them again
        // to whichever instance the load balancer picks; and batches of their own to each.
        var answers = await Task.WhenAll(shared.Chunk(50).SelectMany(chunk => new[] { Post(a, chunk), Post(b, chunk) })
            .Concat(onlyA.Chunk(50).Select(c => Post(a, c))).Concat(onlyB.Chunk(50).Select(c => Post(b, c))));
        Assert.Equal(shared.Count + onlyA.Count + onlyB.Count, answers.Sum(x => (int)x["stored"]!));
        Assert.Equal(shared.Count, answers.Sum(x => (int)x["duplicates"]!));
        // A poison element reaches the quarantine both instances show.
        await Post(b, new[] { new JsonObject { ["event_id"] = "p", ["type"] = "level_start", ["level_id"] = 4294967301 } });

        async Task<List<string>> Export(CollectorProcess from)
            => (await http.GetStringAsync(from.Address + "/api/export")).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        var fromA = await Export(a);
        Assert.Equal(fromA, await Export(b));
        var ids = fromA.Select(l => (string)JsonNode.Parse(l)!["event_id"]!).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.Equal(shared.Concat(onlyA).Concat(onlyB).Select(e => (string)e["event_id"]!).Order(), ids.Order());
        Assert.Equal(await http.GetStringAsync(a.Address + "/api/quarantine"), await http.GetStringAsync(b.Address + "/api/quarantine"));
        Assert.Equal(1, (int)JsonNode.Parse(await http.GetStringAsync(a.Address + "/api/quarantine"))!["total"]!);

        Assert.Equal(0, a.Stop(CollectorProcess.SIGTERM));
        Assert.Equal(0, b.Stop(CollectorProcess.SIGTERM));
        Assert.Equal(ids.Count, db.Scalar("SELECT count(*) FROM events"));
    }
}
