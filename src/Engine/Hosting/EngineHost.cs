using System.Diagnostics;

namespace Mintline.Engine;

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
        // The named assemblies' state is reset from this boot on, this one included.
        EngineResets.Include(settings.StartupAssemblies);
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
        ParticleEmitter.Simulated = !settings.Headless || settings.ParticlesWithoutWindow;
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
