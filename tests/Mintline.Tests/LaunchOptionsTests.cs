/*
 * Checks how the game reads its command line, at three depths. Most tests call LaunchOptions.Parse
 * directly and compare either the parsed values or the exact text of the FormatException. The
 * usage test hands ProgramName.AsStarted made-up process details, with the parent's command line
 * split at the bars. The version test runs the whole entry point in this process through
 * GameCommand, while the display test needs a child process, because it takes variables out of the
 * environment and reads the real exit code.
 */
using Mintline.Engine;

namespace Mintline.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Flags without a value stand between options that take one, so a flag that swallowed the
        // next argument would spoil a later check. The seed of -7 shows that a value may itself
        // begin with a dash.
        var o = LaunchOptions.Parse(new[] { "--headless", "--frames", "600", "--autoplay", "--levels", "30", "--seed", "-7",
            "--platform", "IPhonePlayer", "--data-dir", "/tmp/x", "--report", "r.csv", "--check-content" });
        Assert.True(o.Headless && o.Autoplay && o.CheckContent);
        Assert.Equal((600, 30, -7), (o.Frames, o.Levels, o.Seed));
        Assert.Equal(RuntimePlatform.IPhonePlayer, o.Platform);
        Assert.Equal(("/tmp/x", "r.csv"), (o.DataDir, o.ReportPath));

        // A second parse is needed because --screenshot and --headless are refused together. It
        // also shows the defaults: Android when no platform is given, and null for an ad network
        // or screen that was not named.
        var shot = LaunchOptions.Parse(new[] { "--screenshot", "a.png", "--at", "6.5" });
        Assert.Equal(("a.png", 6.5f), (shot.ScreenshotPath, shot.ScreenshotAt));
        Assert.Equal(RuntimePlatform.Android, shot.Platform);
        Assert.Null(shot.AdNetwork);
        // The network is given in lower case and comes back in upper case, so code that compares
        // AdNetwork can rely on the upper-case form.
        Assert.Equal("ZANTIC", LaunchOptions.Parse(new[] { "--ad-network", "zantic" }).AdNetwork);
        Assert.Null(shot.Show);
        Assert.Equal("abtest", LaunchOptions.Parse(new[] { "--show", "abtest" }).Show);
    }

    [Theory]
    [InlineData("--frames", "option --frames needs a value")]
    [InlineData("--frames abc", "option --frames needs a whole number of at least 1, not \"abc\"")]
    [InlineData("--frames 0", "option --frames needs a whole number of at least 1, not \"0\"")]
    [InlineData("--at -1", "option --at needs a number of seconds, not \"-1\"")]
    [InlineData("--platform Windows", "option --platform takes Android or IPhonePlayer, not \"Windows\"")]
    [InlineData("--fast", "unknown option \"--fast\"")]
    [InlineData("--ad-network ADMOB", "option --ad-network takes NONE, MAXSDK or ZANTIC, not \"ADMOB\"")]
    [InlineData("--show ads", "option --show takes consent, rate, abtest, debug, not \"ads\"")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window; leave out --headless")]
    [InlineData("--headless --fullscreen", "--fullscreen needs a window; leave out --headless")]
    [InlineData("--clock-start 2027-01-01T09:00:00", "option --clock-start needs an ISO time with its offset, such as 2027-01-01T09:00:00Z, not \"2027-01-01T09:00:00\"")]
    [InlineData("--bot-aim-noise -0.5", "option --bot-aim-noise needs a number of at least 0, not \"-0.5\"")]
    [InlineData("--bot-reaction-delay NaN", "option --bot-reaction-delay needs a number of at least 0, not \"NaN\"")]
    public void Bad_arguments_say_what_is_wrong(string args, string message)
    {
        // Each row is cut at single spaces, so no argument in it can contain one. The row with
        // --frames alone gives a one-element array, which is the missing-value case.
        var e = Assert.Throws<FormatException>(() => LaunchOptions.Parse(args.Split(' ')));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void The_collector_option_carries_the_address_as_given()
    {
        Assert.Equal("http://127.0.0.1:6000/event", LaunchOptions.Parse(new[] { "--headless", "--collector", "http://127.0.0.1:6000/event" }).CollectorUrl);
        Assert.Null(LaunchOptions.Parse(new[] { "--headless" }).CollectorUrl);
        // Leaving the option out gives null, but naming it as the last argument with no value is
        // an error.
        Assert.Throws<FormatException>(() => LaunchOptions.Parse(new[] { "--collector" }));
    }

    [Fact]
    public void The_model_server_option_carries_the_address_as_given()
    {
        Assert.Equal("http://127.0.0.1:6000", LaunchOptions.Parse(new[] { "--headless", "--model-server", "http://127.0.0.1:6000" }).ModelServerUrl);
        Assert.Null(LaunchOptions.Parse(new[] { "--headless" }).ModelServerUrl);
        Assert.Throws<FormatException>(() => LaunchOptions.Parse(new[] { "--model-server" }));
    }

    [Fact]
    public void Version_prints_what_the_debug_panel_knows_and_starts_nothing()
    {
        // GameCommand.Run puts a --collector pair in front, so --version is not the first argument
        // here and must still be honoured.
        var (code, output, errors) = GameCommand.Run(new[] { "--version" });
        Assert.Equal(0, code);
        Assert.Equal("Mintline 1.0.0 build 1", output.Trim());
        Assert.Equal("", errors);
    }

    // The usage names the program as the player started it.
    [Theory]
    [InlineData("/usr/bin/dotnet", "/w/src/Mintline/bin/Debug/net10.0/Mintline.dll", "dotnet|run|--project|src/Mintline|--|--bogus", "dotnet run --project src/Mintline --")]
    [InlineData("/usr/bin/dotnet", "/w/src/Mintline/bin/Debug/net10.0/Mintline.dll", "dotnet|run|--project|src/Mintline", "dotnet run --project src/Mintline --")]
    [InlineData("/usr/bin/dotnet", "/opt/game/Mintline.dll", "bash", "dotnet /opt/game/Mintline.dll")]
    [InlineData("/opt/my games/Mintline", "/opt/my games/Mintline.dll", "bash", "\"/opt/my games/Mintline\"")]
    public void The_usage_names_the_program_as_started(string process, string entry, string parent, string expected)
        => Assert.Equal(expected, ProgramName.AsStarted(process, entry, parent.Split('|')));

    [Theory]
    [InlineData("--frames 5")]
    [InlineData("--screenshot {0}/shot.png --at 1")]
    public async Task Without_a_display_the_window_is_refused_with_one_line_and_code_2(string args)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Path.Combine(Path.GetTempPath(), "mintline-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The data folder is filled in for {0} before the split; the first row has no
            // placeholder and passes through unchanged.
            var given = new[] { "--data-dir", dir }.Concat(string.Format(args, dir).Split(' ')).ToArray();
            using var game = GameCommand.StartWithout(new[] { "DISPLAY", "WAYLAND_DISPLAY" }, given);
            // Reading of standard output starts before the error stream is awaited, so both pipes
            // drain together. A child that filled an unread pipe would block and not exit.
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = await game.StandardError.ReadToEndAsync();
            // A child that opens a window after all would keep running, so the wait is cancelled
            // after 60 seconds and the test fails.
            await game.WaitForExitAsync(new CancellationTokenSource(60_000).Token);
            Assert.Equal(2, game.ExitCode);
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("mintline: no display (DISPLAY is not set)", line);
            Assert.Contains("xvfb-run", line);
            Assert.Contains("--headless", line);
            Assert.Equal("", await output);
            Assert.False(File.Exists(Path.Combine(dir, "shot.png")));
        }
        finally
        {
            // The child may stop before it creates the folder, and deleting a missing folder would
            // throw and hide the failed assertion.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
