/*
 * Plays short headless games and compares their printed output as text. The first test relies on
 * Play, which gives each run a new save folder, so that only the seed and the bot's settings can
 * make a difference. The second feeds two launches to one process through standard input and
 * expects the same text as two child processes run in turn. Lines removes the measured times
 * before any comparison.
 */
using System.Text.RegularExpressions;
using Velmora;

namespace Mintline.Tests;

/// <summary>The game as a simulated player runs it: a bot of lesser skill, and launches one after another in one process.</summary>
public sealed class SimulatedPlayerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mintline-simulated-").FullName;

    public void Dispose()
    {
        // The clock is static, so one left behind by a run in this process would reach later
        // tests.
        Analytics.Clock = TimeProvider.System;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Wall time differs from run to run, so " wall_ms=132" is cut out and the rest of the line
    /// stays.
    /// </summary>
    private static string Lines(string output) => Regex.Replace(output, @" wall_ms=\d+", "");

    // Each play starts from a fresh save of its own, whatever folder the environment names.
    private string Play(params string[] extra)
    {
        string data = Path.Combine(_dir, Guid.NewGuid().ToString("N"));
        var (code, output, errors) = GameCommand.Run(new[] { "--headless", "--autoplay", "--levels", "2", "--seed", "5", "--data-dir", data }.Concat(extra).ToArray());
        Assert.True(code == 0, errors);
        return Lines(output);
    }

    [Fact]
    public void A_less_able_bot_plays_the_same_for_a_seed_and_profile_and_differently_from_the_exact_bot()
    {
        string[] skill = { "--bot-aim-noise", "1.2", "--bot-reaction-delay", "0.4" };
        string first = Play(skill), again = Play(skill), exact = Play();
        Assert.Equal(first, again);
        Assert.NotEqual(exact, first);
        // Play has already passed --seed 5, so this run counts on the later --seed 6 taking
        // effect.
        Assert.NotEqual(first, Play("--bot-aim-noise", "1.2", "--bot-reaction-delay", "0.4", "--seed", "6"));
    }

    [Fact]
    public void Launches_read_from_the_input_play_as_separate_processes_of_the_game_would()
    {
        // One launch is one line with tabs between arguments. Splitting at tabs keeps the empty
        // collector argument.
        string Launch(string folder, int seed, string start) => string.Join('\t', "--headless", "--autoplay", "--levels", "2", "--seed", seed.ToString(),
            "--data-dir", Path.Combine(_dir, folder), "--collector", "", "--clock-start", start, "--seeded-draws");
        string[] starts = { "2027-01-01T09:00:00Z", "2027-01-02T09:00:00Z" };

        var input = Console.In;
        var output = Console.Out;
        var written = new StringWriter();
        // Both launches share a folder, so the second goes on from the first one's save: after two
        // levels it starts at level 3, which the last assertion looks for.
        Console.SetIn(new StringReader(Launch("worker", 5, starts[0]) + "\n" + Launch("worker", 6, starts[1]) + "\n"));
        Console.SetOut(written);
        int code;
        try { code = Program.Main(new[] { "--launches" }); }
        finally
        {
            Console.SetIn(input);
            Console.SetOut(output);
        }
        Assert.Equal(0, code);

        // The same two launches, each in a process of its own, on a device folder of its own.
        var separate = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            using var p = GameCommand.Start(Launch("processes", 5 + i, starts[i]).Split('\t'));
            // The launch-end line with the exit code is added here because a game run by itself
            // does not print it. Reading to the end also makes the second process start after the
            // first has finished its output.
            separate.Add(Lines(p.StandardOutput.ReadToEnd()) + "launch-end 0\n");
            p.WaitForExit();
        }
        Assert.Equal(string.Concat(separate).ReplaceLineEndings(), Lines(written.ToString()).ReplaceLineEndings());
        Assert.Contains("level 3:", written.ToString());
    }
}
