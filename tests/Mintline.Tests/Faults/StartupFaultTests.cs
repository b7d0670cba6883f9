/*
 * Runs the game's command line through GameCommand.Run with paths that are wrong in some way, then
 * compares the exit code and standard error with the exact expected text. The faults are real
 * files and folders, mostly laid out in a temporary folder that the constructor makes and Dispose
 * removes. Refusals go through AssertRefused; the log and report tests instead expect the run to
 * finish and complain once. Tests that rely on denied access run the game through Unprivileged,
 * since permission bits do not hold back a root user.
 */
using TestSupport;

namespace Mintline.Tests.Faults;

/// <summary>
/// The command line against folders, files and paths that cannot be used, on real files: each is refused with
/// one line naming the path and the reason and an exit code of its own, never a stack trace, and nothing the
/// player had is moved or changed.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StartupFaultTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each case, so every theory row gets a folder of
    /// its own and leaves nothing behind for the next.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mintline-startup-" + Guid.NewGuid().ToString("N"));

    public StartupFaultTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Gives everyone read, write and enter rights again (mode 777) before deleting, because an
        // ordinary user cannot remove entries from a folder without write permission. The root
        // folder is appended since the enumeration lists only what is below it.
        foreach (var entry in Directory.EnumerateFileSystemEntries(_dir, "*", SearchOption.AllDirectories).Append(_dir))
            File.SetUnixFileMode(entry, (UnixFileMode)0b111_111_111);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>The message lines of standard error (the usage text after a command-line error left out).</summary>
    private static string[] Said(string errors)
        => errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).TakeWhile(l => !l.StartsWith("Usage:")).ToArray();

    /// <summary>
    /// Assert.Single fails on no line as well as on two, so a refusal must say exactly one thing.
    /// </summary>
    private static void AssertRefused(int code, string errors, int expectedCode, string expectedLine)
    {
        Assert.Equal(expectedCode, code);
        var said = Said(errors);
        Assert.Equal(expectedLine, Assert.Single(said));
        // Searches the raw text and not the trimmed lines: a .NET stack frame is recognised by its
        // leading spaces, and the part after the usage heading is covered too.
        Assert.DoesNotContain("   at ", errors);
        Assert.DoesNotContain("Unhandled exception", errors);
    }

    private string P(string relative) => Path.Combine(_dir, relative);

    /// <summary>
    /// Static data is built before any test instance exists, so the folder's name is not known yet;
    /// {0} holds its place until the test fills it in.
    /// </summary>
    public static TheoryData<string, string[], int, string> Refusals => new()
    {
        // what is wrong, the arguments after "--headless --frames 2" ({0} is the test's folder), exit code, the one line ({0} again)
        { "the data folder is a file", new[] { "--data-dir", "{0}/file" }, 73, "mintline: cannot use {0}/file: the data folder is a file, not a folder" },
        { "the data folder is under a file", new[] { "--data-dir", "{0}/file/sub" }, 73, "mintline: cannot use {0}/file/sub: the data folder cannot be made (a folder on its path is missing or is a file)" },
        { "the data folder is in /proc", new[] { "--data-dir", "/proc/mintline-test" }, 73, "mintline: cannot use /proc/mintline-test: the data folder cannot be made (the system lets no file be made there)" },
        { "data/ is a file", new[] { "--data-dir", "{0}/with-data-file" }, 73, "mintline: cannot use {0}/with-data-file/data: the saves folder is a file, not a folder" },
        { "cache/ is a file", new[] { "--data-dir", "{0}/with-cache-file" }, 73, "mintline: cannot use {0}/with-cache-file/cache: the cache folder is a file, not a folder" },
        { "the save is a folder", new[] { "--data-dir", "{0}/with-save-folder" }, 74, "mintline: cannot read {0}/with-save-folder/data/save.json: a folder stands where the file should be; it was left as it is" },
        { "the report is a folder", new[] { "--data-dir", "{0}/d", "--report", "{0}" }, 73, "mintline: option --report: {0} is a folder, not a file" },
        { "the report is under a file", new[] { "--data-dir", "{0}/d", "--report", "{0}/file/r.csv" }, 73, "mintline: option --report: {0}/file is a file, not a folder" },
        { "the data folder is empty", new[] { "--data-dir", "" }, 64, "mintline: option --data-dir needs a path, not an empty text" },
        { "the data folder is blank", new[] { "--data-dir", " " }, 64, "mintline: option --data-dir needs a path, not an empty text" },
    };

    /// <summary>
    /// Every row gets the full set of obstacles, whether it uses them or not, so a row only has to
    /// name the path it wants.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_path_that_cannot_be_used_is_refused_with_one_line_and_its_exit_code(string why, string[] args, int code, string line)
    {
        File.WriteAllText(P("file"), "");
        Directory.CreateDirectory(P("with-data-file"));
        File.WriteAllText(P("with-data-file/data"), "");
        Directory.CreateDirectory(P("with-cache-file"));
        File.WriteAllText(P("with-cache-file/cache"), "");
        // Makes a folder called save.json, so the path exists but cannot be read as a file.
        Directory.CreateDirectory(P("with-save-folder/data/save.json"));

        // Formatting leaves arguments without {0} as they are: "--data-dir" and the empty text
        // pass through unchanged, while "{0}/file" becomes a path in this test's folder.
        var argv = new[] { "--headless", "--frames", "2" }.Concat(args.Select(a => string.Format(a, _dir))).ToArray();
        var (exit, _, errors) = GameCommand.Run(argv);

        AssertRefused(exit, errors, code, string.Format(line, _dir));
        // The obstacle must still stand after the run, neither deleted nor renamed to make room
        // for a new save. The row's description serves as the failure message.
        Assert.True(Directory.Exists(P("with-save-folder/data/save.json")), why);
    }

    /// <summary>
    /// There is no --headless here, so the refusal has to come while the options are checked;
    /// otherwise the run would go on to need a display.
    /// </summary>
    [Theory]
    [InlineData("/proc/shot.png", "mintline: option --screenshot: /proc/shot.png cannot be written (the system lets no file be made there)")]
    [InlineData("{0}/file/shot.png", "mintline: option --screenshot: {0}/file is a file, not a folder")]
    public void A_screenshot_that_cannot_be_written_is_refused_before_a_window_opens(string path, string line)
    {
        File.WriteAllText(P("file"), "");
        var (exit, _, errors) = GameCommand.Run(new[] { "--screenshot", string.Format(path, _dir), "--data-dir", P("d") });
        AssertRefused(exit, errors, 73, string.Format(line, _dir));
    }

    /// <summary>
    /// Only the save is locked while the folders around it are opened up, so the refusal is about
    /// reading that file and not about reaching it.
    /// </summary>
    [UnprivilegedFact]
    public void An_unreadable_save_stops_the_start_and_keeps_the_players_progress()
    {
        var data = Directory.CreateDirectory(P("player/data")).FullName;
        var save = Path.Combine(data, "save.json");
        const string progress = "{\"GameData.LevelNumber\": {\"int\": 17}, \"GameData.PlayerMoney\": {\"float\": 950}}";
        File.WriteAllText(save, progress);
        Unprivileged.Lock(save);
        Unprivileged.OpenUp(P("player"));
        Unprivileged.OpenUp(data);

        var (exit, _, errors) = Unprivileged.Run(() => GameCommand.Run(new[] { "--headless", "--frames", "2", "--data-dir", P("player") }));

        AssertRefused(exit, errors, 74, $"mintline: cannot read {save}: cannot be read (access is denied); it was left as it is");
        // The test needs its own read access back before it can compare the content.
        File.SetUnixFileMode(save, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(progress, File.ReadAllText(save));
        // The save must be the only file in the folder, which rules out a fresh save or a backup
        // copy written beside it.
        Assert.Equal(new[] { save }, Directory.GetFiles(data));
    }

    [UnprivilegedFact]
    public void A_data_folder_that_cannot_be_written_is_refused()
    {
        Directory.CreateDirectory(P("read-only"));
        // Mode 555: the folder can be listed and entered, but nothing can be created in it.
        File.SetUnixFileMode(P("read-only"), (UnixFileMode)0b101_101_101);
        var (exit, _, errors) = Unprivileged.Run(() => GameCommand.Run(new[] { "--headless", "--frames", "2", "--data-dir", P("read-only") }));
        AssertRefused(exit, errors, 73, $"mintline: cannot use {P("read-only")}: nothing can be written in the data folder (access is denied)");
    }

    /// <summary>
    /// Works on a copy of the content, so locking a file does not touch the files other tests load.
    /// Contains is used because the report may hold other lines; the expected line keeps its two
    /// leading spaces, so only line ends are trimmed.
    /// </summary>
    [UnprivilegedTheory]
    [InlineData("game/coins.json", "  game/coins.json: (file): cannot be read (access is denied)")]
    [InlineData("levels/level01.json", "  levels/level01.json: (file): cannot be read (access is denied)")]
    [InlineData("fonts/MintlineSans-Bold.otf", "  fonts/MintlineSans-Bold.otf: (file): cannot be read (access is denied)")]
    [InlineData("fonts/MintlineSans-Bold.chars.txt", "  fonts/MintlineSans-Bold.chars.txt: (file): cannot be read (access is denied)")]
    public void An_unreadable_content_file_is_a_content_problem_not_a_crash(string file, string line)
    {
        using var content = new ContentCopy();
        Unprivileged.Lock(content.PathOf(file));
        var (exit, output, errors) = Unprivileged.Run(() => GameCommand.Run(new[] { "--check-content" }, content.Root));
        Assert.Equal(65, exit);
        // Problems belong on standard error, so standard output must stay empty.
        Assert.Empty(output);
        Assert.Contains(line, errors.Split('\n').Select(l => l.TrimEnd()));
        Assert.DoesNotContain("   at ", errors);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_costs_a_warning_and_the_game_runs()
    {
        // A folder at the log's path makes opening it as a file fail, which .NET reports on Unix
        // as denied access; hence the reason in the expected warning.
        Directory.CreateDirectory(P("d/logs/mintline.log"));
        var (exit, output, errors) = GameCommand.Run(new[] { "--headless", "--frames", "30", "--data-dir", P("d") });
        Assert.Equal(0, exit);
        Assert.StartsWith("headless: frames=30 ", output);
        Assert.Equal($"[W] EngineHost:no log file {P("d/logs/mintline.log")} (access is denied); logging to the console only", Assert.Single(Said(errors)));
    }

    [Fact]
    public void A_report_that_fails_during_the_run_is_said_once_the_run_goes_on_and_the_exit_code_says_so()
    {
        // The report's path is free at start-up; the data folder made at boot takes it as its cache folder.
        var data = P("d");
        // Two levels are played so that there is a run left to go on after the report fails; the
        // summary must still count both.
        var (exit, output, errors) = GameCommand.Run(new[] { "--headless", "--autoplay", "--levels", "2", "--data-dir", data, "--report", Path.Combine(data, "cache") });
        Assert.Equal(3, exit);
        Assert.Matches(@"summary: levels=2 ", output);
        // Single proves that the failure is not repeated for each level.
        Assert.Equal($"[E] Autoplay:could not write the report {Path.Combine(data, "cache")} (Is a directory : '{Path.Combine(data, "cache")}'); the run goes on without it", Assert.Single(Said(errors)));
    }
}
