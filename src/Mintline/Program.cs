using System.Globalization;
using System.Reflection;
using Mintline.Engine;
using Mintline.Game;
using Velmora;
using Velmora.Content;

namespace Mintline;

public static class Program
{
    /// <summary>
    /// Serves both as the registry key of the game scene and as the first scene when the options
    /// name none, so the two cannot drift apart.
    /// </summary>
    public const string MainScene = "Main";

    // The game's names for the engine: window title, data folder, identifier, log file, and the
    // environment variables a tester sets.
    public const string ProductName = "Mintline";
    public const string Identifier = "com.velmora.mintline";
    public const string LogFileName = "mintline.log";
    public const string DataDirVariable = "MINTLINE_DATA_DIR";
    public const string MsaaVariable = "MINTLINE_MSAA";
    public const string NoAudioVariable = "MINTLINE_NO_AUDIO";

    // The font the content check has checked.
    public static string FontPath => Path.Combine(Resources.ContentRoot, FontSection.FontFile.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// The assemblies whose start-up hooks the engine runs, in this order within each start-up moment: the game's,
    /// the framework's, the engine's.
    /// </summary>
    public static readonly IReadOnlyList<Assembly> StartupAssemblies = new[] { typeof(Program).Assembly, typeof(VelmoApp).Assembly, typeof(EngineHost).Assembly };

    // The content read before the engine boots, and whether the scene touches the screen by itself.
    private static ContentSet? _content;
    private static bool _autoFirstTouch;
    private static AutoplayOptions? _autoplay;

    public static int Main(string[] args)
    {
        // A failure on another thread ends the process the same way, with one line and no trace.
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        try
        {
            return Run(args);
        }
        catch (StorageException e)
        {
            StopEngine();
            Console.Error.WriteLine($"mintline: cannot {(e.Unreadable ? "read" : "use")} {e.Message}");
            return e.Unreadable ? ExitCodes.CannotRead : ExitCodes.CannotWrite;
        }
        catch (Exception e)
        {
            ReportUnexpected(e);
            StopEngine();
            return ExitCodes.Internal;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
            // The content belongs to this run: an engine booted after it in the same process builds no scene from
            // it and reads nothing through its reader.
            _content = null;
        }
    }

    private static void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        // ExceptionObject is typed as object, so anything that is not an Exception is wrapped to
        // give the report a type and a message.
        ReportUnexpected(e.ExceptionObject as Exception ?? new InvalidOperationException(e.ExceptionObject?.ToString()));
        // Exiting inside the handler sets the exit code and keeps the runtime from printing its
        // own trace.
        Environment.Exit(ExitCodes.Internal);
    }

    // One line for the player; the trace goes to the log file, never to the terminal.
    private static void ReportUnexpected(Exception e)
    {
        string? logFile = EngineHost.LogFile;
        if (logFile is not null)
        {
            try
            {
                File.AppendAllText(logFile, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {LogSeverity.Error,-7} Program:stopped by an unexpected error\n{e}\n");
            }
            catch (Exception write) when (write is IOException or UnauthorizedAccessException)
            {
                // Forgetting the path keeps the message below from pointing at details that were
                // not written.
                logFile = null;
            }
        }
        Console.Error.WriteLine($"mintline: stopped by an unexpected error ({e.GetType().Name}: {e.Message})"
            + (logFile is null ? "" : $"; the details are in {logFile}"));
    }

    /// <summary>
    /// Called while another failure is being handled: an exception from the shutdown is logged and
    /// goes no further, so the exit code Main has chosen still stands.
    /// </summary>
    private static void StopEngine()
    {
        try
        {
            if (EngineHost.IsRunning) EngineHost.Shutdown();
        }
        catch (Exception e)
        {
            Log.Error("Program:could not stop the engine cleanly", e);
        }
    }

    private static int Run(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        GameSprites.Register();
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"mintline: {e.Message}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return ExitCodes.Usage;
        }
        if (options.LaunchesFromInput) return RunLaunches();
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return ExitCodes.Ok;
        }
        if (options.Scene is not null && options.Scene != MainScene && options.Scene is not (DemoScenes.UiTest or DemoScenes.Bench))
        {
            Console.Error.WriteLine($"mintline: unknown scene \"{options.Scene}\" (ui-test, bench-render)");
            return ExitCodes.Usage;
        }
        // The version is there to ask even when the content has problems.
        if (options.ShowVersion)
        {
            Console.WriteLine(VersionLine(new ContentReader(Resources.ContentRoot)));
            return ExitCodes.Ok;
        }
        var errors = new ContentErrors();
        var content = GameContent.Load(Resources.ContentRoot, errors);
        if (errors.Any)
        {
            Console.Error.WriteLine($"mintline: the content in {Resources.ContentRoot} has {errors.Problems.Count} problem(s):");
            foreach (var p in errors.Problems) Console.Error.WriteLine("  " + p);
            return ExitCodes.BadContent;
        }
        if (options.CheckContent)
        {
            Console.WriteLine($"content: ok ({Resources.ContentRoot})");
            return ExitCodes.Ok;
        }
        foreach (var (option, path) in new[] { ("--report", options.ReportPath), ("--screenshot", options.ScreenshotPath), ("--feedback-trace", options.FeedbackTracePath) })
        {
            if (path is null || OutputPath.Problem(path) is not { } problem) continue;
            Console.Error.WriteLine($"mintline: option {option}: {problem}");
            return ExitCodes.CannotWrite;
        }
        _content = content;
        Velmora.CollectorAddress.LaunchOverride = options.CollectorUrl;
        Velmora.ModelServerAddress.LaunchOverride = options.ModelServerUrl;
        ZanticInit.LaunchNetwork = options.AdNetwork;
        Velmora.ShowAtStart.Requested = options.Show;
        if (options.ClockStart is { } clockStart) Analytics.Clock = new SimulatedWallClock(clockStart);
        Analytics.DrawSeed = options.SeededDraws ? options.Seed : null;
        FeelDirector.TraceFile = options.FeedbackTracePath;
        // Screenshots and headless runs have no finger: the first touch of the level comes by itself, unless the bot
        // plays or a screen opened at start would take it.
        _autoFirstTouch = (options.Headless || options.ScreenshotPath is not null) && !options.Autoplay && options.Show is null;
        _autoplay = HeadlessAutoplay.OptionsFor(options);
        return options.Headless ? RunHeadless(options) : RunWindowed(options);
    }

    /// <summary>The version and build number the debug panel shows, e.g. "Mintline 1.0.0 build 1".</summary>
    public static string VersionLine(ContentReader reader)
    {
        var settings = reader.ReadRecord<VelmoraSettings>(VelmoraSettings.ResourcePath + ".json", new ContentErrors(), Resources.Json);
        // The game's own assembly: the entry assembly (what the panel reads) is the game's only when it runs itself.
        var info = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";
        var version = info.Split('+')[0];
        return $"{ProductName} {version} build {settings?.buildNumber.ToString(CultureInfo.InvariantCulture) ?? "?"}";
    }

    /// <summary>
    /// A long-lived worker: each line of the standard input is one launch's command line, run as a launch of its
    /// own (the engine boots afresh, the launch settings start from the defaults), without a new process and
    /// its start-up. An empty line or the end of the input ends the worker.
    /// </summary>
    private static int RunLaunches()
    {
        // Ctrl-C reaches the simulator and its workers alike: the launch under way finishes and sends its events,
        // then the worker ends.
        bool stop = false;
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop = true;
        };
        while (!stop && Console.In.ReadLine() is { Length: > 0 } line)
        {
            Analytics.Clock = TimeProvider.System;
            int code = Main(line.Split('\t'));
            Console.Out.WriteLine($"launch-end {code}");
            Console.Out.Flush();
        }
        return ExitCodes.Ok;
    }

    private static EngineSettings SettingsFor(LaunchOptions o, bool manualClock, string? dataDir = null) => new()
    {
        ProductName = ProductName,
        Identifier = Identifier,
        LogFileName = LogFileName,
        DataDirVariable = DataDirVariable,
        Headless = o.Headless,
        // Nothing draws or reads the effects of a headless game; moving them cost it 3-6% of its time.
        ParticlesWithoutWindow = false,
        ManualClock = manualClock,
        DataDir = dataDir ?? o.DataDir,
        Platform = o.Platform,
        Seed = o.Seed,
        FirstScene = o.Scene ?? MainScene,
        StartupAssemblies = StartupAssemblies,
        // A player's terminal shows what needs acting on; the log file keeps the rest, and screenshot runs say what they wrote.
        ConsoleLevel = o.ScreenshotPath is not null ? LogSeverity.Info : LogSeverity.Warning,
    };

    private static void RegisterScenes()
    {
        // The framework's services read their content files through the reader that checked them.
        if (_content is not null) ContentReader.Use(_content.Reader);
        World.RegisterScene(MainScene, static () =>
        {
            if (_content is null) return;
            var built = Game.MainScene.Build(_content, _autoFirstTouch);
            if (_autoplay is not null) Autoplay.Attach(built, _content.Get<RunSettingsSection>().Settings, _autoplay);
        });
        DemoScenes.Register();
    }

    private static int RunHeadless(LaunchOptions o)
    {
        // Autoplay boots with settings it requests through this callback, so nothing below runs
        // for it.
        if (o.Autoplay) return HeadlessAutoplay.Run(o, dir => SettingsFor(o, manualClock: true, dir));
        EngineHost.Boot(SettingsFor(o, manualClock: true));
        // Zero or a negative count means 600 frames, which at the fixed step of 1/60 s is ten
        // seconds of game time.
        int frames = o.Frames > 0 ? o.Frames : 600;
        var (ran, wall) = EngineHost.RunHeadless(frames, 1f / 60f);
        EngineHost.Shutdown();
        // Game time is worked out from the frames actually run, not from the clock: 90 frames give
        // game_s=1.50 however long they took, while wall_ms holds the real duration.
        Console.WriteLine($"headless: frames={ran} game_s={ran / 60f:0.00} level={GameData.LevelNumber} money={GameData.PlayerMoney:0.##} wall_ms={(long)wall.TotalMilliseconds}");
        return Game.Autoplay.Current is { ReportFailed: true } ? ExitCodes.OutputFailed : ExitCodes.Ok;
    }

    private static int RunWindowed(LaunchOptions o)
    {
        // The window library would end the process without a word when there is no display.
        if (DisplayCheck.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"mintline: {noDisplay}, so no window can open: run under a virtual screen (xvfb-run -a {ProgramName.AsStarted()} ...) or without a window (--headless)");
            return ExitCodes.NoWindow;
        }
        EngineHost.Boot(SettingsFor(o, manualClock: o.ScreenshotPath is not null));
        int code = WindowHost.Run(new WindowOptions
        {
            Title = ProductName,
            Width = o.Window.width,
            Height = o.Window.height,
            MsaaVariable = MsaaVariable,
            NoAudioVariable = NoAudioVariable,
            FontPath = FontPath,
            ScreenshotPath = o.ScreenshotPath,
            ScreenshotAt = o.ScreenshotAt,
            MaxFrames = o.Frames,
            BenchSeconds = o.BenchRenderSeconds,
            BenchFinishPasses = o.BenchFinish,
            // The frame rate is for developers: F3 shows it.
            ShowFps = false,
            Fullscreen = o.Fullscreen,
            Icon = Sprites.Get(GameSprites.Coin),
            SafeAreaInsets = o.SafeAreaInsets,
        });
        return code == ExitCodes.Ok && Game.Autoplay.Current is { ReportFailed: true } ? ExitCodes.OutputFailed : code;
    }

    // A boot resets the scene registry, so the scenes are registered from a start-up hook.
    [EngineStartup(StartupMoment.SubsystemRegistration)]
    private static void RegisterScenesAtStartup() => RegisterScenes();
}
