using System.Globalization;
using Mintline.Engine;
using Mintline.Game;

namespace Mintline;

public static class Program
{
    public const string MainScene = "Main";

    // The game's names for the engine: window title, data folder, identifier, log file, and the
    // environment variables a tester sets.
    public const string ProductName = "Mintline";
    public const string Identifier = "com.velmora.mintline";
    public const string LogFileName = "mintline.log";
    public const string DataDirVariable = "MINTLINE_DATA_DIR";
    public const string MsaaVariable = "MINTLINE_MSAA";
    public const string NoAudioVariable = "MINTLINE_NO_AUDIO";

    public static string FontPath => Path.Combine(AppContext.BaseDirectory, "content", "fonts", "MintlineSans-Bold.otf");

    // The content read before the engine boots, and whether the scene touches the screen by itself.
    private static GameContent? _content;
    private static bool _autoFirstTouch;
    private static AutoplayOptions? _autoplay;

    public static int Main(string[] args)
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
            return 64;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }
        if (options.Scene is not null && options.Scene != MainScene && options.Scene is not (DemoScenes.UiTest or DemoScenes.Bench))
        {
            Console.Error.WriteLine($"mintline: unknown scene \"{options.Scene}\" (ui-test, bench-render)");
            return 64;
        }
        var errors = new ContentErrors();
        var content = GameContent.Load(Resources.ContentRoot, errors);
        if (errors.Any)
        {
            Console.Error.WriteLine($"mintline: the content in {Resources.ContentRoot} has {errors.Problems.Count} problem(s):");
            foreach (var p in errors.Problems) Console.Error.WriteLine("  " + p);
            return 65;
        }
        if (options.CheckContent)
        {
            Console.WriteLine($"content: ok ({Resources.ContentRoot})");
            return 0;
        }
        _content = content;
        // Screenshots and headless runs have no finger: the first touch of the level comes by itself, unless the bot plays.
        _autoFirstTouch = (options.Headless || options.ScreenshotPath is not null) && !options.Autoplay;
        _autoplay = HeadlessAutoplay.OptionsFor(options);
        return options.Headless ? RunHeadless(options) : RunWindowed(options);
    }

    private static EngineSettings SettingsFor(LaunchOptions o, bool manualClock, string? dataDir = null) => new()
    {
        ProductName = ProductName,
        Identifier = Identifier,
        LogFileName = LogFileName,
        DataDirVariable = DataDirVariable,
        Headless = o.Headless,
        ManualClock = manualClock,
        DataDir = dataDir ?? o.DataDir,
        Platform = o.Platform,
        Seed = o.Seed,
        FirstScene = o.Scene ?? MainScene,
        StartupAssemblies = new[] { typeof(Program).Assembly, typeof(EngineHost).Assembly },
        ConsoleLevel = o.Headless ? LogSeverity.Warning : LogSeverity.Info,
    };

    private static void RegisterScenes()
    {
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
        if (o.Autoplay) return HeadlessAutoplay.Run(o, dir => SettingsFor(o, manualClock: true, dir));
        EngineHost.Boot(SettingsFor(o, manualClock: true));
        int frames = o.Frames > 0 ? o.Frames : 600;
        var (ran, wall) = EngineHost.RunHeadless(frames, 1f / 60f);
        EngineHost.Shutdown();
        Console.WriteLine($"headless: frames={ran} game_s={ran / 60f:0.00} level={GameData.LevelNumber} money={GameData.PlayerMoney:0.##} wall_ms={(long)wall.TotalMilliseconds}");
        return 0;
    }

    private static int RunWindowed(LaunchOptions o)
    {
        EngineHost.Boot(SettingsFor(o, manualClock: o.ScreenshotPath is not null));
        return WindowHost.Run(new WindowOptions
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
            ShowFps = o.ScreenshotPath is null,
            SafeAreaInsets = o.SafeAreaInsets,
        });
    }

    // A boot resets the scene registry, so the scenes are registered from a start-up hook.
    [EngineStartup(StartupMoment.SubsystemRegistration)]
    private static void RegisterScenesAtStartup() => RegisterScenes();
}
