using System.Diagnostics;
using System.Reflection;

namespace Mintline.Engine;

/// <summary>How the engine is started.</summary>
public sealed class EngineSettings
{
    /// <summary>The application's name: the folder name of its desktop data, and <see cref="Application.ProductName"/>.</summary>
    public string ProductName { get; init; } = "Game";

    public string Identifier { get; init; } = "com.example.game";

    /// <summary>No window, manual clock: as fast as the CPU allows.</summary>
    public bool Headless { get; init; }

    /// <summary>Use the manual clock (tests and headless runs, and windowed screenshots).</summary>
    public bool ManualClock { get; init; }

    /// <summary>Folder for saves, preferences, logs and caches; else the folder <see cref="DataDirVariable"/> names, else the desktop default.</summary>
    public string? DataDir { get; init; }

    /// <summary>The environment variable that may name the data folder when <see cref="DataDir"/> is not given.</summary>
    public string DataDirVariable { get; init; } = "GAME_DATA_DIR";

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    public int Seed { get; init; } = 12345;

    /// <summary>The scene loaded between the before- and after-scene-load moments, if any.</summary>
    public string? FirstScene { get; init; }

    /// <summary>Assemblies whose <see cref="EngineStartupAttribute"/> hooks run.</summary>
    public IReadOnlyList<Assembly> StartupAssemblies { get; init; } = Array.Empty<Assembly>();

    public bool LogToConsole { get; init; } = true;
    public LogSeverity ConsoleLevel { get; init; } = LogSeverity.Info;
    public bool LogToFile { get; init; } = true;

    /// <summary>The log file's name in the data folder's logs folder.</summary>
    public string LogFileName { get; init; } = "game.log";

    /// <summary>Extra sinks (tests pass a capturing sink).</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = Array.Empty<ILogSink>();

    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
}

/// <summary>Starts, steps and stops the engine. One engine per process; main thread only.</summary>
public static class EngineHost
{
    private static SynchronizationContext? _previousContext;

    public static bool IsRunning { get; private set; }

    public static EngineSettings Settings { get; private set; } = new();

    /// <summary>The log file of the running engine, or null when it logs to no file.</summary>
    public static string? LogFile { get; private set; }

    /// <summary>The manual clock when the engine runs on one, else null.</summary>
    public static ManualClock? ManualClock { get; private set; }

    /// <summary>
    /// Starts the engine and runs the start-up moments up to and including the first scene's load:
    /// registration, after assemblies loaded, before the splash screen, before the scene load,
    /// the scene itself, after the scene load. The first frame's moment runs with the first frame.
    /// Throws a <see cref="StorageException"/>, with nothing started and nothing written, when the data
    /// folder cannot be used or the save or preference file cannot be read.
    /// </summary>
    public static void Boot(EngineSettings settings)
    {
        if (IsRunning) Shutdown();
        ResetAll();
        Settings = settings;
        _previousContext = SynchronizationContext.Current;

        AppPaths.Init(settings.ProductName, settings.DataDir, settings.DataDirVariable);
        foreach (var sink in settings.LogSinks) Log.AddSink(sink);
        if (settings.LogToConsole) Log.AddSink(new ConsoleLogSink(settings.ConsoleLevel));
        if (settings.LogToFile)
        {
            // The log is not essential: without it the game runs and says so once.
            var logFile = Path.Combine(AppPaths.LogFolder, settings.LogFileName);
            try { Log.AddSink(new FileLogSink(logFile)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Warning($"EngineHost:no log file {logFile} ({StorageException.Describe(e)}); logging to the console only");
            }
        }
        LogFile = Log.FileSinkPath;
        AtomicFile.RemoveLeftovers(AppPaths.Root);
        AtomicFile.RemoveLeftovers(AppPaths.PersistentDataPath);
        // The stores are read before anything can write to them: one that cannot be read stops the start here.
        try
        {
            SaveStore.Open();
            Preferences.Open();
        }
        catch (StorageException)
        {
            ResetAll();
            throw;
        }

        Application.Identifier = settings.Identifier;
        Application.ProductName = settings.ProductName;
        Application.Platform = settings.Platform;
        Application.IsBatchMode = settings.Headless;
        if (!settings.Headless) Application.Launcher = Application.LaunchWithDesktop;
        Screen.SetSize(settings.ScreenWidth, settings.ScreenHeight);
        EngineRandom.Reseed(settings.Seed);

        IClock clock;
        if (settings.ManualClock || settings.Headless) clock = ManualClock = new ManualClock();
        else clock = new RealClock();
        EngineLoop.Begin(clock);
        Application.IsPlaying = true;
        IsRunning = true;

        Startup.Discover(settings.StartupAssemblies);
        Startup.Run(StartupMoment.SubsystemRegistration);
        Startup.Run(StartupMoment.AfterAssembliesLoaded);
        Startup.Run(StartupMoment.BeforeSplashScreen);
        Startup.Run(StartupMoment.BeforeSceneLoad);
        if (settings.FirstScene is not null) World.LoadScene(settings.FirstScene);
        Startup.Run(StartupMoment.AfterSceneLoad);
    }

    /// <summary>Advances the manual clock by <paramref name="seconds"/> and runs one frame.</summary>
    public static void Step(float seconds)
    {
        (ManualClock ?? throw new InvalidOperationException("EngineHost: the engine is not on the manual clock")).Advance(seconds);
        EngineLoop.RunFrame();
    }

    /// <summary>Runs the quit callbacks, writes the preferences and stops the engine.</summary>
    public static void Shutdown()
    {
        if (!IsRunning) return;
        EngineLoop.Quit();
        IsRunning = false;
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }

    /// <summary>Forgets every piece of engine state: objects, clocks, queues, stores, logs.</summary>
    internal static void ResetAll()
    {
        EngineLoop.Reset();
        World.Reset();
        EngineTimers.Reset();
        Startup.Reset();
        Time.Reset();
        Application.Reset();
        Audio.Reset();
        Screen.Reset();
        Device.Reset();
        Resources.Reset();
        SaveStore.Reset();
        Preferences.Unload();
        Log.ClearSinks();
        LogFile = null;
        AppPaths.Reset();
        ManualClock = null;
    }

    /// <summary>Runs headless frames of a fixed step and reports how many ran and how long they took.</summary>
    public static (int frames, TimeSpan elapsed) RunHeadless(int frames, float step, Func<bool>? stop = null)
    {
        var watch = Stopwatch.StartNew();
        int ran = 0;
        while (ran < frames && !Application.QuitRequested && !(stop?.Invoke() ?? false))
        {
            Step(step);
            ran++;
        }
        return (ran, watch.Elapsed);
    }
}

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

    public static TestHost Start(string? firstScene = null, IReadOnlyList<Assembly>? startupAssemblies = null, Action? beforeBoot = null, int seed = 12345)
    {
        var dir = Path.Combine(Path.GetTempPath(), "engine-test-" + Guid.NewGuid().ToString("N"));
        var log = new CapturingLogSink();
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
