using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Mintline.Bench;

/// <summary>
/// Ten levels of the shipped content played headless by the bot, as `--headless --autoplay --levels 10` does (compiled
/// as the game's executable is). Prints game seconds simulated per wall second.
/// </summary>
[Config(typeof(Config))]
public class AutoplaySpeedBench
{
    private sealed class Config : AutoplayRunConfig
    {
        public Config() : base(warmups: 1, iterations: 3) { }
    }

    [Benchmark]
    public float TenLevels()
    {
        var watch = Stopwatch.StartNew();
        using var game = new AutoplayGame();
        game.PlayUntil(10);
        double wall = watch.Elapsed.TotalSeconds;
        Console.WriteLine($"// autoplay: 10 levels, {game.GameSeconds:0.0} game s in {wall:0.00} wall s = {game.GameSeconds / wall:0.0}x real time");
        return game.GameSeconds;
    }
}
