using BenchmarkDotNet.Attributes;
using Mintline.Engine;

namespace Mintline.Bench;

/// <summary>
/// What a save costs the main thread, on the disk the temporary folder lives on: a banked coin written through
/// to the system (it survives a kill), the same coin forced to the disk as every coin once was, and a purchase
/// (money and level in one write forced to the disk, file and folder).
/// </summary>
[MemoryDiagnoser]
public class SaveBench
{
    private TestHost? _host;
    private float _money;

    [GlobalSetup]
    public void Setup()
    {
        _host = TestHost.Start();
        // The keys a player's save holds after a few levels.
        SaveStore.Set("GameData.LevelNumber", 12);
        SaveStore.Set("FinishHighScore", 41.5f);
        SaveStore.Set("Haptic", true);
        SaveStore.Set("PlinkoTutorialCompleted", true);
        foreach (var key in new[] { "PressPowerLevel", "PressRateLevel", "PlinkoLevel", "FinishLevel" }) SaveStore.Set(key, 3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void CoinForcedToDisk()
    {
        using (SaveStore.Batch(durable: true)) SaveStore.Set("GameData.PlayerMoney", ++_money);
    }

    [Benchmark]
    public void CoinWrittenThrough() => SaveStore.Set("GameData.PlayerMoney", ++_money);

    [Benchmark]
    public void Purchase()
    {
        using (SaveStore.Batch(durable: true))
        {
            SaveStore.Set("GameData.PlayerMoney", --_money);
            SaveStore.Set("PressRateLevel", 4);
        }
    }
}
