using System.Diagnostics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// Puts the bot and the recorder into the game's scene, and runs whole headless games with them: one line per
/// level, then the summary line.
/// </summary>
public static class Autoplay
{
    private static Session? _current;

    [EngineReset]
    private static void ResetStatics() => _current = null;

    /// <summary>The bot and recorder of the running engine, once attached.</summary>
    public static Session? Current => _current;

    public sealed class Session
    {
        public required RunRecorder Recorder { get; init; }
        public AutoPlayer? Player { get; init; }
        public required AutoplayOptions Options { get; init; }

        /// <summary>Where the run stands, for a run that stops before its levels are played.</summary>
        public string Describe()
        {
            var level = LevelManager.Instance?.CurrentLevelObject;
            if (level == null) return "no level";
            var player = level.GetComponentInChildren<Player>();
            var state = player?.GetComponent<PlayerFSM>()?.CurrentState;
            var plinko = level.GetComponentInChildren<Plinko>();
            var at = player != null ? player.Transform.Position : default;
            return FormattableString.Invariant($"level {GameData.LevelNumber} ({level.Name}): player at x={at.X:0.0} z={at.Z:0.0}, state {state?.GetType().Name ?? "none"}")
                + (plinko != null ? $", Plinko collected {plinko.CollectedCoinCount} banked {plinko.GainedCoinCount} stacked {plinko.CoinCount}" : "");
        }

        /// <summary>True once a write of the report has failed (reported once in the log).</summary>
        public bool ReportFailed { get; internal set; }

        /// <summary>True once the asked-for number of levels has been played.</summary>
        public bool Done => Options.Levels > 0 && Recorder.Records.Count >= Options.Levels;
    }

    /// <summary>Adds the recorder (and, to play, the bot) beside the scene's managers.</summary>
    public static Session Attach(MainScene.Built scene, RunSettings settings, AutoplayOptions options)
    {
        var holder = new SceneObject("Autoplay");
        holder.SetActive(false);
        EngineObject.DontDestroyOnLoad(holder);
        var recorder = holder.AddComponent<RunRecorder>();
        recorder.upgrades = scene.Upgrades;
        AutoPlayer? player = null;
        if (options.Play)
        {
            player = holder.AddComponent<AutoPlayer>();
            player.levelManager = scene.LevelManager;
            player.swipe = scene.Screens.Swipe;
            player.endCanvas = scene.Screens.End.canvas;
            player.continueButton = scene.Screens.Continue;
            player.endUpgrades = scene.Upgrades.EndCanvas;
            player.stroke = settings.Stroke;
            player.aimNoise = options.AimNoise;
            player.reactionDelay = options.ReactionDelay;
            player.skillSeed = options.Seed;
        }
        var session = new Session { Recorder = recorder, Player = player, Options = options };
        recorder.LevelFinished += r =>
        {
            options.Print?.Invoke(r.Line());
            if (options.ReportPath is { } path && !session.ReportFailed)
            {
                // The run goes on without its report; the failure is said once and sets the exit code.
                try { WriteReport(path, recorder.Records); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    session.ReportFailed = true;
                    Log.Error($"Autoplay:could not write the report {Path.GetFullPath(path)} ({StorageException.Describe(e)}); the run goes on without it");
                }
            }
            // In a window the demo ends after the asked-for levels; headless runs stop on their own.
            if (session.Done && !Application.IsBatchMode) Application.Quit();
        };
        holder.SetActive(true);
        _current = session;
        return session;
    }

    /// <summary>Writes the report whole, atomically, so a run stopped half way leaves a readable file.</summary>
    public static void WriteReport(string path, IEnumerable<LevelRecord> records)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        AtomicFile.WriteAllText(full, RunRecorder.Csv(records));
    }

    /// <summary>The result of a headless run.</summary>
    public sealed record Result(IReadOnlyList<LevelRecord> Levels, string Summary, int Frames, long WallMilliseconds, bool Completed);

    /// <summary>
    /// Steps a booted engine, on its manual clock at 60 frames a second, until the session has played its levels
    /// or <paramref name="maxFrames"/> have run.
    /// </summary>
    public static Result Run(int maxFrames)
    {
        var session = _current ?? throw new InvalidOperationException("Autoplay: nothing attached; the game scene was not built with autoplay");
        var watch = Stopwatch.StartNew();
        int start = Time.FrameCount;
        EngineHost.RunHeadless(maxFrames, 1f / 60f, () => session.Done);
        int frames = Time.FrameCount - start;
        long wall = watch.ElapsedMilliseconds;
        return new Result(session.Recorder.Records.ToList(), session.Recorder.Summary(frames, wall), frames, wall, session.Done || session.Options.Levels == 0);
    }
}
