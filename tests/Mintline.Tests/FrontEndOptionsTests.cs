/*
 * Feeds argument arrays to LaunchOptions.Parse and checks the values it returns or the
 * FormatException it throws. No window or host is started, so a test depends on its arguments
 * alone.
 */
namespace Mintline.Tests;

public sealed class FrontEndOptionsTests
{
    [Fact]
    public void The_frame_rate_run_picks_its_scene_and_the_safe_area_is_read_in_order()
    {
        var o = LaunchOptions.Parse(new[] { "--bench-render", "10", "--safe-area", "0,48,0,96" });
        Assert.Equal(10f, o.BenchRenderSeconds);
        Assert.Equal("bench-render", o.Scene);
        Assert.Equal((0, 48, 0, 96), o.SafeAreaInsets);
        // A scene named on the command line wins over the one the frame rate run would pick, here
        // with --scene given first.
        Assert.Equal("ui-test", LaunchOptions.Parse(new[] { "--scene", "ui-test", "--bench-render", "5" }).Scene);
        Assert.False(o.BenchFinish);
        Assert.True(LaunchOptions.Parse(new[] { "--bench-finish", "--bench-render", "5" }).BenchFinish);
    }

    [Fact]
    public void The_window_is_portrait_540_by_960_unless_a_size_is_given()
    {
        Assert.Equal((540, 960), LaunchOptions.Parse(Array.Empty<string>()).Window);
        Assert.Equal((1080, 1920), LaunchOptions.Parse(new[] { "--window", "1080x1920" }).Window);
    }

    /// <summary>
    /// Covers text that is no number, a wrong count of parts, zero, negative and oversized values.
    /// The message must contain the option, so that a user with several options knows which to
    /// correct.
    /// </summary>
    [Theory]
    [InlineData("--bench-render", "0")]
    [InlineData("--bench-render", "soon")]
    [InlineData("--safe-area", "1,2,3")]
    [InlineData("--safe-area", "1,2,3,-4")]
    [InlineData("--safe-area", "a,b,c,d")]
    [InlineData("--window", "540")]
    [InlineData("--window", "540x")]
    [InlineData("--window", "0x960")]
    [InlineData("--window", "-540x960")]
    [InlineData("--window", "540x960x2")]
    [InlineData("--window", "99999x960")]
    public void Bad_values_are_refused_with_the_option_named(string option, string value)
    {
        var e = Assert.Throws<FormatException>(() => LaunchOptions.Parse(new[] { option, value }));
        Assert.Contains(option, e.Message);
    }

    [Theory]
    [InlineData("--headless", "--bench-render", "3")]
    [InlineData("--bench-finish")]
    public void The_frame_rate_run_needs_a_window_and_finishing_needs_the_run(params string[] args)
        => Assert.Throws<FormatException>(() => LaunchOptions.Parse(args));
}
