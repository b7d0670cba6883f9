using System.Reflection;

namespace Mintline.Engine;

/// <summary>
/// The engine for one test: a throw-away data folder, the manual clock, a capturing log, no console
/// or file logging. Dispose it at the end of the test.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const float DefaultStep = 1f / 60f;

    private TestHost(string dataDir, CapturingLogSink log)
    {
        DataDir = dataDir;
        Log = log;
    }

    public string DataDir { get; }

    public CapturingLogSink Log { get; }

    public static TestHost Start(string? firstScene = null, IReadOnlyList<Assembly>? startupAssemblies = null, Action? beforeBoot = null, int seed = 12345, bool particles = true)
    {
        var dir = Path.Combine(Path.GetTempPath(), "engine-test-" + Guid.NewGuid().ToString("N"));
        var log = new CapturingLogSink();
        EngineResets.IncludeLoadedUsers();
        EngineHost.ResetAll();
        beforeBoot?.Invoke();
        EngineHost.Boot(new EngineSettings
        {
            Headless = true,
            ManualClock = true,
            DataDir = dir,
            FirstScene = firstScene,
            StartupAssemblies = startupAssemblies ?? Array.Empty<Assembly>(),
            LogToConsole = false,
            LogToFile = false,
            LogSinks = new ILogSink[] { log },
            Seed = seed,
            ParticlesWithoutWindow = particles,
        });
        return new TestHost(dir, log);
    }

    /// <summary>Runs frames of the given duration.</summary>
    public void Step(int frames = 1, float seconds = DefaultStep)
    {
        for (int i = 0; i < frames; i++) EngineHost.Step(seconds);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of clock time have passed.</summary>
    public void StepSeconds(float seconds, float step = DefaultStep)
    {
        int frames = (int)MathF.Ceiling(seconds / step - 1e-4f);
        Step(frames, step);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, float step = DefaultStep)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            EngineHost.Step(step);
        }
        return condition();
    }

    public void Dispose()
    {
        EngineHost.Shutdown();
        EngineHost.ResetAll();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
