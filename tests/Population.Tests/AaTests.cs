using System.Text.Json.Nodes;
using Mintline.Collector;

namespace Mintline.Population.Tests;

/// <summary>
/// The shipped settings' A/B test splits the players in it into two groups the game treats alike: an A/A test.
/// Played by the real game into the real collector, the experiments panel must find no sample-ratio mismatch and
/// no difference in day-1 retention between the two.
/// </summary>
public sealed class AaTests() : TestFolder("mintline-population-aa-")
{
    // One short launch on the install day, and a fair coin for coming back the next day.
    private const string Content = """
        {
          "installDays": 1,
          "wakingHours": { "from": 8, "to": 22 },
          "profiles": [ { "name": "all", "share": 1, "aimNoise": 0, "reactionDelay": 0,
                          "levelsPerSession": { "min": 1, "max": 1 }, "sessionsPerDay": { "min": 1, "max": 1 } } ],
          "return": { "base": 0.5, "perLogDay": 0, "perLogGain": 0, "gainScale": 1, "perUpgrade": 0, "floor": 0, "ceiling": 1 }
        }
        """;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task Two_identical_groups_pass_the_sample_ratio_check_and_their_day_1_difference_covers_0(int seed)
    {
        var content = LoadContent(Content);
        using var collector = LocalCollector.Start(Path.Combine(Dir, "events.db"));
        var sim = new Simulation(new SimulationOptions
        {
            Players = 160, Days = 2, Seed = seed, Workers = 4, Collector = collector.EventUrl, DataDir = Path.Combine(Dir, "devices"),
        }, content);
        sim.Run(CancellationToken.None);
        Assert.Null(sim.Totals.LastError);

        using var http = new HttpClient();
        var summary = JsonNode.Parse(await http.GetStringAsync(collector.Address + "/api/summary"))!;
        var test = summary["experiments"]!.AsArray().Single(x => (string)x!["name"]! == "placeholder_test")!;
        var groups = test["groups"]!.AsArray().ToDictionary(g => (string)g!["group"]!, g => g!);
        Assert.Equal(160, groups.Values.Sum(g => (long)g["players"]!));
        Assert.All(new[] { "1", "2" }, g => Assert.True((long)groups[g]["players"]! >= Stats.MinGroup, $"group {g} is too small to judge"));

        Assert.False((bool)test["srm"]!["warning"]!, $"SRM p = {test["srm"]!["p"]}");
        var d1 = groups["2"]["d1"]!;
        Assert.False((bool)d1["tooSmall"]!);
        var diff = d1["diff"]!;
        Assert.InRange(0.0, (double)diff["low"]!, (double)diff["high"]!);
    }
}
