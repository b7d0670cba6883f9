/*
 * Times one manual-clock step of a headless engine holding 1,000 objects with one Spinner each,
 * booted in a temporary directory of its own that is deleted after the engine shuts down.
 */
using BenchmarkDotNet.Attributes;
using Mintline.Engine;

namespace Mintline.Bench;

/// <summary>One frame of 1,000 behaviours that each do trivial work in their update.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private string _dir = "";

    public sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "mintline-bench-" + Guid.NewGuid().ToString("N"));
        EngineHost.Boot(new EngineSettings { Headless = true, ManualClock = true, DataDir = _dir, LogToConsole = false, LogToFile = false });
        for (int i = 0; i < 1000; i++) new SceneObject("s" + i).AddComponent<Spinner>();
        // Ten untimed steps come first, so that work done only in the objects' first frames stays
        // out of the timing.
        for (int i = 0; i < 10; i++) EngineHost.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => EngineHost.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineHost.Shutdown();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
