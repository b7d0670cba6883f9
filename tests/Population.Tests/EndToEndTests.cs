/*
 * Plays a small population through Simulation into a LocalCollector, then compares the run's own
 * totals with what the collector stored. The content gives each device one session of one level a
 * day and a return chance of 1, which makes exact counts possible. The event database and the
 * device folders both sit under the test's Dir, so they go when TestFolder deletes it.
 */
using System.Text.Json.Nodes;
using Mintline.Collector;

namespace Mintline.Population.Tests;

/// <summary>A small population played by the real game into the real collector on loopback.</summary>
public sealed class EndToEndTests() : TestFolder("mintline-population-e2e-")
{
    // One level a day, and everyone comes back: every count below follows from the plan.
    private const string Content = """
        {
          "installDays": 1,
          "wakingHours": { "from": 22, "to": 24 },
          "profiles": [ { "name": "all", "share": 1, "aimNoise": 0.5, "reactionDelay": 0.1,
                          "levelsPerSession": { "min": 1, "max": 1 }, "sessionsPerDay": { "min": 1, "max": 1 } } ],
          "return": { "base": 1, "perLogDay": 0, "perLogGain": 0, "gainScale": 1, "perUpgrade": 0, "floor": 1, "ceiling": 1 }
        }
        """;

    [Fact]
    public void Every_device_installs_once_starts_a_session_a_launch_and_reports_day_1_on_simulated_dates()
    {
        var content = LoadContent(Content);
        using var collector = LocalCollector.Start(Path.Combine(Dir, "events.db"));
        var start = new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero);
        var options = new SimulationOptions { Players = 3, Days = 3, Seed = 4, Workers = 2, Collector = collector.EventUrl, Start = start, DataDir = Path.Combine(Dir, "devices") };
        var sim = new Simulation(options, content);

        sim.Run(CancellationToken.None);

        var t = sim.Totals;
        Assert.Null(t.LastError);
        // Three devices over three days give 9 sessions, and one level in each gives 9 levels.
        // This relies on installDays being 1: a device installed on a later day would play fewer.
        Assert.Equal((3, 9, 9), (t.DevicesDone, t.Sessions, t.Levels));
        Assert.Equal((3, 3), (t.Returned[0], t.Eligible[0]));
        var summary = collector.Store.Summary();
        Assert.Equal(t.Events, summary.Events);
        // A type missing from the summary counts as 0 and so fails the comparison below; a type
        // listed twice throws.
        long Count(string type) => summary.Types.SingleOrDefault(x => x.Type == type)?.Count ?? 0;
        Assert.Equal((3, 9, 9, 3), (Count("install"), Count("session_start"), Count("level_success"), Count("retention")));
        // The games' clocks, not the machine's: every event falls on the three simulated evenings.
        Assert.InRange(summary.FirstMs!.Value, start.AddHours(22).ToUnixTimeMilliseconds(), start.AddDays(3).ToUnixTimeMilliseconds());
        Assert.InRange(summary.LastMs!.Value, start.AddHours(22).ToUnixTimeMilliseconds(), start.AddDays(3).ToUnixTimeMilliseconds());
        var retention = collector.Store.Recent("retention", null, 10).Select(j => JsonNode.Parse(j)!).ToList();
        Assert.All(retention, r => Assert.Equal(1, (int)r["retention_day"]!));
        // With three events in all, three different iid values mean that no two of them share one.
        Assert.Equal(3, retention.Select(r => (string)r["iid"]!).Distinct().Count());
    }
}
