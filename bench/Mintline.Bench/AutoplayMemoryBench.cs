using BenchmarkDotNet.Attributes;

namespace Mintline.Bench;

/// <summary>
/// One game of 100 levels: resident memory after level 10 and after level 100 (each after a full collection), so
/// that anything that grows from level to level shows. Prints both and the growth.
/// </summary>
[Config(typeof(Config))]
public class AutoplayMemoryBench
{
    private sealed class Config : AutoplayRunConfig
    {
        public Config() : base(warmups: 0, iterations: 1) { }
    }

    [Benchmark]
    public long HundredLevels()
    {
        using var game = new AutoplayGame();
        game.PlayUntil(10);
        long at10 = AutoplayGame.ResidentBytes();
        long managed10 = GC.GetTotalMemory(true);
        game.PlayUntil(100);
        long at100 = AutoplayGame.ResidentBytes();
        long managed100 = GC.GetTotalMemory(true);
        Console.WriteLine($"// autoplay memory: resident after 10 levels {at10 / 1048576.0:0.0} MiB, after 100 levels {at100 / 1048576.0:0.0} MiB ({100.0 * (at100 - at10) / at10:+0.0;-0.0}%); "
            + $"managed heap {managed10 / 1048576.0:0.0} -> {managed100 / 1048576.0:0.0} MiB; {game.GameSeconds:0} game s");
        return at100 - at10;
    }
}
