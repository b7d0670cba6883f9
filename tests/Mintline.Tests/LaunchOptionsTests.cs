using Mintline.Engine;

namespace Mintline.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = LaunchOptions.Parse(new[] { "--headless", "--frames", "600", "--autoplay", "--levels", "30", "--seed", "-7",
            "--platform", "IPhonePlayer", "--data-dir", "/tmp/x", "--report", "r.csv", "--check-content" });
        Assert.True(o.Headless && o.Autoplay && o.CheckContent);
        Assert.Equal((600, 30, -7), (o.Frames, o.Levels, o.Seed));
        Assert.Equal(RuntimePlatform.IPhonePlayer, o.Platform);
        Assert.Equal(("/tmp/x", "r.csv"), (o.DataDir, o.ReportPath));

        var shot = LaunchOptions.Parse(new[] { "--screenshot", "a.png", "--at", "6.5" });
        Assert.Equal(("a.png", 6.5f), (shot.ScreenshotPath, shot.ScreenshotAt));
        Assert.Equal(RuntimePlatform.Android, shot.Platform);
        Assert.Null(shot.AdNetwork);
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
    [InlineData("--clock-start 2027-01-01T09:00:00", "option --clock-start needs an ISO time with its offset, such as 2027-01-01T09:00:00Z, not \"2027-01-01T09:00:00\"")]
    [InlineData("--bot-aim-noise -0.5", "option --bot-aim-noise needs a number of at least 0, not \"-0.5\"")]
    [InlineData("--bot-reaction-delay NaN", "option --bot-reaction-delay needs a number of at least 0, not \"NaN\"")]
    public void Bad_arguments_say_what_is_wrong(string args, string message)
    {
        var e = Assert.Throws<FormatException>(() => LaunchOptions.Parse(args.Split(' ')));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void The_collector_option_carries_the_address_as_given()
    {
        Assert.Equal("http://127.0.0.1:6000/event", LaunchOptions.Parse(new[] { "--headless", "--collector", "http://127.0.0.1:6000/event" }).CollectorUrl);
        Assert.Null(LaunchOptions.Parse(new[] { "--headless" }).CollectorUrl);
        Assert.Throws<FormatException>(() => LaunchOptions.Parse(new[] { "--collector" }));
    }

    [Fact]
    public void The_model_server_option_carries_the_address_as_given()
    {
        Assert.Equal("http://127.0.0.1:6000", LaunchOptions.Parse(new[] { "--headless", "--model-server", "http://127.0.0.1:6000" }).ModelServerUrl);
        Assert.Null(LaunchOptions.Parse(new[] { "--headless" }).ModelServerUrl);
        Assert.Throws<FormatException>(() => LaunchOptions.Parse(new[] { "--model-server" }));
    }
}
