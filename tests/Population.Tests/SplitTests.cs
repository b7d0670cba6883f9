/*
 * Runs one six-player simulation three times, for devices 1 to 6, 1 to 2 and 3 to 6, and compares
 * the totals of the whole with the sums of the two parts. Seed, start and content are the same
 * throughout; only the device range and the data folder differ.
 */
namespace Mintline.Population.Tests;

/// <summary>A run split by device range over machines plays exactly the devices of the whole run.</summary>
public sealed class SplitTests() : TestFolder("mintline-population-split-")
{
    // Coming back depends on what the game paid out, so the halves agree only if every launch plays the same.
    private const string Content = """
        {
          "installDays": 2,
          "wakingHours": { "from": 8, "to": 22 },
          "profiles": [
            { "name": "a", "share": 0.5, "aimNoise": 1, "reactionDelay": 0.3, "levelsPerSession": { "min": 1, "max": 2 }, "sessionsPerDay": { "min": 1, "max": 2 } },
            { "name": "b", "share": 0.5, "aimNoise": 0, "reactionDelay": 0, "levelsPerSession": { "min": 1, "max": 1 }, "sessionsPerDay": { "min": 1, "max": 1 } } ],
          "return": { "base": 0.1, "perLogDay": 0, "perLogGain": 0.25, "gainScale": 100, "perUpgrade": 0, "floor": 0, "ceiling": 1 }
        }
        """;

    /// <summary>
    /// Players stays 6 for a partial run too, because From and To (both inclusive) select devices
    /// within the whole population. Each call needs its own folder name, so that no run meets
    /// device data left by another.
    /// </summary>
    private Totals Run(PopulationContent content, int from, int to, string folder)
    {
        var sim = new Simulation(new SimulationOptions
        {
            Players = 6, Days = 3, Seed = 9, Workers = 3, From = from, To = to, Collector = "",
            Start = new DateTimeOffset(2026, 6, 1, 0, 0, 0, TimeSpan.Zero), DataDir = Path.Combine(Dir, folder),
        }, content);
        sim.Run(CancellationToken.None);
        Assert.Null(sim.Totals.LastError);
        return sim.Totals;
    }

    [Fact]
    public void Two_device_ranges_add_up_to_the_whole_run()
    {
        var content = LoadContent(Content);
        var whole = Run(content, 1, 6, "whole");
        var first = Run(content, 1, 2, "first");
        var second = Run(content, 3, 6, "second");
        // Returned[0] is the figure most sensitive to play: with these settings a gain of 100
        // lifts the chance from 0.1 to about 0.27 (0.25 ln 2 more).
        Assert.Equal((whole.Devices, whole.Sessions, whole.Levels, whole.Returned[0], whole.Eligible[0]),
            (first.Devices + second.Devices, first.Sessions + second.Sessions, first.Levels + second.Levels,
             first.Returned[0] + second.Returned[0], first.Eligible[0] + second.Eligible[0]));
    }
}
