using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The command-line side of autoplay: which options attach the bot and recorder, and the headless run.</summary>
public static class HeadlessAutoplay
{
    /// <summary>Levels a headless autoplay plays when --levels is not given.</summary>
    public const int DefaultLevels = 10;

    /// <summary>Game seconds a level may take before a headless run gives up on it.</summary>
    public const int MaxSecondsPerLevel = 240;

    /// <summary>Frames the levels may take at most; a run of very many levels is capped at the largest frame count.</summary>
    public static int FrameBudget(int levels) => (int)Math.Min(int.MaxValue, Math.Max(1L, levels) * MaxSecondsPerLevel * 60);

    public static AutoplayOptions? OptionsFor(LaunchOptions o)
    {
        if (!o.Autoplay && o.ReportPath is null) return null;
        return new AutoplayOptions
        {
            Play = o.Autoplay,
            Levels = o.Levels > 0 ? o.Levels : o.Headless && o.Autoplay ? DefaultLevels : 0,
            ReportPath = o.ReportPath,
            Print = Console.WriteLine,
            AimNoise = o.BotAimNoise,
            ReactionDelay = o.BotReactionDelay,
            Seed = o.Seed,
        };
    }

    /// <summary>
    /// Boots the engine headless, plays the levels and prints the summary. Without --data-dir (or its environment
    /// variable) the run uses a fresh folder that is removed afterwards, so a run never starts from, or changes,
    /// the player's own save.
    /// </summary>
    public static int Run(LaunchOptions o, Func<string?, EngineSettings> settingsFor)
    {
        string? temp = null;
        string? dir = o.DataDir;
        if (dir is null && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Program.DataDirVariable)))
            dir = temp = Path.Combine(Path.GetTempPath(), "mintline-autoplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            long delivered = Velmora.EndpointStandard.Delivered;
            EngineHost.Boot(settingsFor(dir));
            int levels = Autoplay.Current?.Options.Levels ?? DefaultLevels;
            var result = Autoplay.Run(o.Frames > 0 ? o.Frames : FrameBudget(levels));
            string where = Autoplay.Current?.Describe() ?? "";
            bool reportFailed = Autoplay.Current?.ReportFailed ?? false;
            EngineHost.Shutdown();
            Console.WriteLine(result.Summary);
            // A simulated launch also says how many events the collector took, for the simulator's count.
            if (o.ClockStart is not null) Console.WriteLine($"analytics: delivered={Velmora.EndpointStandard.Delivered - delivered}");
            if (!result.Completed)
            {
                Console.Error.WriteLine($"mintline: autoplay finished {result.Levels.Count} of {levels} levels in {result.Frames} frames; {where}");
                return ExitCodes.Unfinished;
            }
            return reportFailed ? ExitCodes.OutputFailed : ExitCodes.Ok;
        }
        finally
        {
            if (EngineHost.IsRunning) EngineHost.Shutdown();
            if (temp is not null)
            {
                try { Directory.Delete(temp, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }
}
