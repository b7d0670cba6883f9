using System.Diagnostics;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Mintline.Engine;
using Mintline.Game;

namespace Mintline.Bench;

/// <summary>A whole game on the manual clock, played by the bot, as a headless autoplay runs it.</summary>
internal sealed class AutoplayGame : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mintline-bench-autoplay-" + Guid.NewGuid().ToString("N"));

    public AutoplayGame(int seed = 12345)
    {
        var content = GameContent.LoadOrThrow(Resources.ContentRoot);
        EngineHost.Boot(new EngineSettings
        {
            Headless = true,
            ManualClock = true,
            DataDir = _dir,
            Seed = seed,
            StartupAssemblies = Mintline.Program.StartupAssemblies,
            LogToConsole = false,
            LogToFile = false,
        });
        var scene = MainScene.Build(content);
        Session = Mintline.Game.Autoplay.Attach(scene, content.Get<RunSettingsSection>().Settings, new AutoplayOptions());
    }

    public Mintline.Game.Autoplay.Session Session { get; }

    public int Frames { get; private set; }

    public float GameSeconds => Frames / 60f;

    /// <summary>Plays on until <paramref name="levels"/> levels in all are finished (or a level takes far too long).</summary>
    public void PlayUntil(int levels)
    {
        int limit = Frames + (levels - Session.Recorder.Records.Count) * 240 * 60;
        while (Session.Recorder.Records.Count < levels)
        {
            if (Frames >= limit) throw new InvalidOperationException($"the bot is stuck: {Session.Describe()}");
            EngineHost.Step(1f / 60f);
            Frames++;
        }
    }

    /// <summary>Resident memory after a full collection, bytes.</summary>
    public static long ResidentBytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    public void Dispose()
    {
        EngineHost.Shutdown();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// The job of the whole-game runs: measured as played once through (no pilot or tuning), compiled in tiers that
/// recompile hot code at once and without profile-guided recompiling, as the game's executable is.
/// </summary>
internal abstract class AutoplayRunConfig : ManualConfig
{
    protected AutoplayRunConfig(int warmups, int iterations)
        => AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1).WithWarmupCount(warmups).WithIterationCount(iterations)
            .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TC_CallCountingDelayMs", "0"), new EnvironmentVariable("DOTNET_TieredPGO", "0")));
}
