/*
 * Measures one engine step over a fixed population of tweens: setup boots a headless engine on a
 * manual clock and starts them, the benchmark steps it by one frame, and cleanup shuts it down and
 * resets its state.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mintline.Engine;

namespace Mintline.Bench;

/// <summary>One frame with 2,000 running tweens of the kinds the game uses most (target: 0.5 ms, no allocation).</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private const int Count = 2000;

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Boot(new EngineSettings { Headless = true, ManualClock = true, LogToConsole = false, LogToFile = false, DataDir = Path.Combine(Path.GetTempPath(), "mintline-bench-tweens") });
        for (int i = 0; i < Count; i++)
        {
            var t = new SceneObject("t" + i).Transform;
            // The remainder deals the 2,000 objects into five kinds of 400 each.
            switch (i % 5)
            {
                case 0: t.TweenLocalMoveY(-0.25f, 0.5f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.TweenJump(new Vector3(0, 0, 5), 1f, 1, 0.7f).SetLoops(-1); break;
                case 2: t.TweenLocalRotate(new Vector3(0, 0, 360), 1f, RotationMode.FullAngle).SetLoops(-1); break;
                case 3: t.TweenScale(1.1f, 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack); break;
                default: t.TweenRotateQuaternion(Rotation.Euler(0, 90, 0), 0.4f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine); break;
            }
        }
        // Ten steps run before measuring, so that work done only in the first frames after the
        // tweens start stays out of the result.
        for (int i = 0; i < 10; i++) EngineHost.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => EngineHost.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineHost.Shutdown();
        EngineHost.ResetAll();
    }
}
