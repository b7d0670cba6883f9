/*
 * Tests how writes are grouped into transactions and how old events are removed when the collector
 * starts. The first test hands GroupCommit a fake writer that it can hold and make fail, so the
 * grouping is decided by signals and not by timing. The second fills a real database file, closes
 * it, and starts a collector on it with a limit in days.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Mintline.Collector.Tests;

public sealed class GroupCommitTests
{
    /// <summary>
    /// Carries a single event, whose id is how the fake writer tells the requests apart.
    /// </summary>
    private static WriteRequest Request(string id) => new(new[] { new IncomingEvent(id, "screen", null, null, null, null, "{}") }, Array.Empty<QuarantineItem>(), null, 0);

    [Fact]
    public async Task Waiting_requests_share_one_transaction_each_answered_after_it_and_a_failing_one_fails_alone()
    {
        // Two gates: entered reports that the first transaction is running, release lets it
        // finish.
        var release = new TaskCompletionSource();
        var entered = new TaskCompletionSource();
        var transactions = new List<string[]>();
        var committed = new HashSet<string>();
        async Task<IReadOnlyList<AddResult>> Write(IReadOnlyList<WriteRequest> group, CancellationToken _)
        {
            // The first transaction waits, so that the next requests queue up behind it.
            if (transactions.Count == 0)
            {
                entered.TrySetResult();
                await release.Task;
            }
            // The ids are recorded before the failure check, so a refused attempt also shows in
            // transactions, while committed gets only what went through.
            var ids = group.Select(r => r.Events[0].EventId).ToArray();
            transactions.Add(ids);
            if (ids.Contains("bad")) throw new InvalidOperationException("the database refused it");
            foreach (var id in ids) committed.Add(id);
            // One result per request, in the order of the group.
            return group.Select(_ => new AddResult(1, 0, 0)).ToList();
        }
        await using var commits = new GroupCommit(Write);
        var first = commits.Enqueue(Request("first"));
        // Without this wait the later requests could land in the first group, and the expected
        // order below would not hold.
        await entered.Task.WaitAsync(TimeSpan.FromSeconds(10));
        var queued = new[] { "a", "bad", "b", "c" }.Select(id => (id, task: commits.Enqueue(Request(id)))).ToList();
        Assert.All(queued, q => Assert.False(q.task.IsCompleted));
        release.SetResult();

        Assert.Equal(1, (await first).Stored);
        foreach (var (id, task) in queued.Where(q => q.id != "bad"))
        {
            Assert.Equal(1, (await task).Stored);
            Assert.Contains(id, committed);
        }
        // The caller gets the writer's own exception, not a result and not a cancellation.
        await Assert.ThrowsAsync<InvalidOperationException>(() => queued.Single(q => q.id == "bad").task);
        // Together first, then one by one after the failure.
        Assert.Equal(new[] { "first" }, transactions[0]);
        Assert.Equal(new[] { "a", "bad", "b", "c" }, transactions[1]);
        // After the shared attempt fails, each request is tried alone in its old order. With the
        // first two that makes six transactions: first, the group of four, then a, bad, b and c.
        Assert.Equal(new[] { "a", "bad", "b", "c" }, transactions.Skip(2).Select(t => Assert.Single(t)));
    }

    [Fact]
    public async Task With_keep_days_the_collector_deletes_older_raw_events_at_start_and_keeps_the_rest()
    {
        var dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "collector-keep-" + Guid.NewGuid().ToString("N"))).FullName;
        var db = Path.Combine(dir, "events.db");
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The store is disposed before the collector opens the same file.
        using (var store = new SqliteEventStore(db))
        {
            // One event per day going back: e0 is from now, e19 is 19 days old.
            var events = Enumerable.Range(0, 20).Select(i => new JsonObject { ["event_id"] = "e" + i, ["type"] = "screen", ["time"] = now - i * EventCheck.DayMs });
            await store.AddAsync(StoreContract.CheckedEvents(events), Array.Empty<QuarantineItem>());
        }
        try
        {
            using var collector = LocalCollector.Start(db, keepDays: 7);
            var retention = collector.Services.GetServices<IHostedService>().OfType<RetentionService>().Single();
            // Waits for the first clean-up pass before reading; after 20 seconds the delay wins
            // and the test fails instead of hanging.
            Assert.True(await Task.WhenAny(retention.FirstPass, Task.Delay(TimeSpan.FromSeconds(20))) == retention.FirstPass);
            var left = collector.Events.ExportAsync(new EventQuery()).ToBlockingEnumerable().Select(e => e.EventId).Order().ToList();
            // e6 is 6 days old and stays. e7 was exactly 7 days old when now was taken and is
            // slightly older by the time of the pass, so it goes, leaving e0 to e6.
            Assert.Equal(Enumerable.Range(0, 7).Select(i => "e" + i).Order(), left);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }
}
