/*
 * Runs the game's headless autoplay from its command line and checks the printed lines, the exit
 * code and the CSV report. Run calls the program inside the test process and captures the console,
 * while the test on processor settings starts a child process for each environment. Lines are
 * compared after WithoutWallTime has masked the real time taken, the one part that may differ
 * between runs with the same seed. Each run gets its own data folder, so that no save from one can
 * change the next.
 */
using System.Text.RegularExpressions;

namespace Mintline.Tests.Autoplay;

/// <summary>The command line's headless autoplay: its lines, its closing summary, its report, and that a seed fixes the run.</summary>
public class HeadlessSummaryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mintline-summary-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each test, so each gets an empty folder with a name of its
    /// own.
    /// </summary>
    public HeadlessSummaryTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Swaps the process-wide console writer for the length of the call and restores it even if
    /// Main throws. Blank lines are dropped, so the last element is the last line with text.
    /// </summary>
    private static (int code, string[] lines) Run(params string[] args)
    {
        var output = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        int code;
        try
        {
            code = Mintline.Program.Main(args);
        }
        finally
        {
            Console.SetOut(output);
        }
        return (code, captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>
    /// Turns wall_ms=1234 into wall_ms=* and leaves the rest, game_s included, to be compared
    /// exactly.
    /// </summary>
    private static string WithoutWallTime(string line) => Regex.Replace(line, @"wall_ms=\d+", "wall_ms=*");

    [Fact]
    public void Two_runs_with_one_seed_print_the_same_levels_and_summary_apart_from_wall_time_and_write_the_report()
    {
        var report = Path.Combine(_dir, "economy.csv");
        // Each run gets a fresh save folder of its own, whatever MINTLINE_DATA_DIR says.
        var (code, first) = Run("--headless", "--autoplay", "--levels", "2", "--seed", "77", "--report", report, "--data-dir", Path.Combine(_dir, "a"));
        // This run has no --report, so the equality below also shows that writing the report adds
        // no line to the output.
        var (code2, second) = Run("--headless", "--autoplay", "--levels", "2", "--seed", "77", "--data-dir", Path.Combine(_dir, "b"));
        Assert.Equal(0, code);
        Assert.Equal(0, code2);

        var levels = first.Where(l => l.StartsWith("level ")).ToList();
        Assert.Equal(2, levels.Count);
        Assert.All(levels, l => Assert.Matches(@"^level \d+: template=\S+ stamped=\d+ banked=\d+ money=[\d.]+ upgrades=\d+ game_s=[\d.]+ wall_ms=\d+$", l));
        var summary = Assert.Single(first, l => l.StartsWith("summary:"));
        Assert.Matches(@"^summary: levels=2 stamped=\d+ banked=\d+ money=[\d.]+ upgrades=\d+ frames=\d+ wall_ms=\d+$", summary);
        // Scripts can rely on the summary being the last line printed.
        Assert.Equal(summary, first[^1]);
        Assert.Equal(first.Select(WithoutWallTime), second.Select(WithoutWallTime));

        var rows = File.ReadAllLines(report);
        // One header row and one row for each of the two levels.
        Assert.Equal(3, rows.Length);
        Assert.StartsWith("level,template,money_before,money_after,", rows[0]);
        Assert.StartsWith("1,", rows[1]);
        Assert.StartsWith("2,", rows[2]);
    }

    [Fact]
    public void A_seed_prints_the_same_lines_on_one_core_with_narrow_vectors_as_on_sixteen_cores_with_wide_ones()
    {
        // What the processor count sizes (thread pool, parallel loops, the physics library's workers, the collector's
        // heaps) or the vector width chooses must not reach the game: a seed's lines are the same on every machine.
        string[] Lines(string name, Dictionary<string, string> environment)
        {
            // The .NET runtime reads these variables when a process starts, so setting them in the
            // test's own process would come too late.
            using var game = GameCommand.Start(environment, "--headless", "--autoplay", "--levels", "2", "--seed", "12345",
                "--data-dir", Path.Combine(_dir, name));
            // Errors are read alongside the output: if the child filled an unread error pipe, it
            // would stop, and reading its output would never end.
            var errors = game.StandardError.ReadToEndAsync();
            var output = game.StandardOutput.ReadToEnd();
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, $"{name} exited with {game.ExitCode}: {errors.Result}");
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(l => l.StartsWith("level ") || l.StartsWith("summary:")).Select(WithoutWallTime).ToArray();
        }

        var narrow = Lines("one", new() { ["DOTNET_PROCESSOR_COUNT"] = "1", ["DOTNET_EnableAVX2"] = "0" });
        var wide = Lines("sixteen", new() { ["DOTNET_PROCESSOR_COUNT"] = "16", ["DOTNET_gcServer"] = "1" });
        // Two level lines and the summary. Without this check, two empty results would count as
        // equal.
        Assert.Equal(3, narrow.Length);
        Assert.Equal(narrow, wide);
    }

    // 240 game seconds a level at 60 frames a second; from 149131 levels on the product no longer fits a frame count.
    [Theory]
    [InlineData(1, 14_400)]
    [InlineData(149_130, 2_147_472_000)]
    [InlineData(149_131, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void The_frame_budget_of_many_levels_is_capped_instead_of_overflowing(int levels, int frames)
        => Assert.Equal(frames, Mintline.Game.HeadlessAutoplay.FrameBudget(levels));

    [Fact]
    public void A_run_that_cannot_finish_its_levels_in_its_frames_says_so_and_fails()
    {
        // 120 frames are two seconds of play at 60 frames a second, against a normal budget of 3 ×
        // 14,400 = 43,200. The run must still print its summary, with no level finished, and
        // return 1.
        var (code, lines) = Run("--headless", "--autoplay", "--levels", "3", "--frames", "120", "--data-dir", Path.Combine(_dir, "c"));
        Assert.Equal(1, code);
        Assert.Matches(@"^summary: levels=0 .* frames=120 ", lines[^1]);
    }
}
