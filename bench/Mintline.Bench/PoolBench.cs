/*
 * Weighs two ways of getting an active copy of a five-object template and giving it up again: a
 * full clone and destroy, and a round trip through ManagerPool, for which Setup caches one copy.
 */
using BenchmarkDotNet.Attributes;
using Mintline.Engine;
using Velmotility;

namespace Mintline.Bench;

/// <summary>Handing out a parked clone against cloning and destroying a small template every time.</summary>
[MemoryDiagnoser]
public class PoolBench
{
    private TestHost? _host;
    private SceneObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = TestHost.Start();
        var pool = new SceneObject("Pool");
        pool.SetActive(false);
        pool.AddComponent<ManagerPool>();
        pool.SetActive(true);

        // A coin-sized template: a root with a few parts.
        _template = new SceneObject("Coin");
        _template.SetActive(false);
        for (int i = 0; i < 4; i++) new SceneObject("Part" + i, _template.Transform).AddComponent<MeshRenderer>();
        ManagerPool.Cache(_template, 1);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy()
    {
        var clone = EngineObject.Instantiate(_template);
        // The template is inactive, so the clone is switched on here to match the activeState:
        // true of SpawnAndPool.
        clone.SetActive(true);
        EngineObject.DestroyImmediate(clone);
    }

    [Benchmark]
    public void SpawnAndPool()
    {
        var clone = ManagerPool.Spawn(_template, activeState: true);
        // Returning the clone at once lets the next invocation reuse it, so one cached copy is
        // enough.
        ManagerPool.Pool(clone);
    }
}
