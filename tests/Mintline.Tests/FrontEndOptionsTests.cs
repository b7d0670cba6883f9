using Mintline;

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
        Assert.Equal("ui-test", LaunchOptions.Parse(new[] { "--scene", "ui-test", "--bench-render", "5" }).Scene);
    }

    [Theory]
    [InlineData("--bench-render", "0")]
    [InlineData("--bench-render", "soon")]
    [InlineData("--safe-area", "1,2,3")]
    [InlineData("--safe-area", "1,2,3,-4")]
    [InlineData("--safe-area", "a,b,c,d")]
    public void Bad_values_are_refused_with_the_option_named(string option, string value)
    {
        var e = Assert.Throws<FormatException>(() => LaunchOptions.Parse(new[] { option, value }));
        Assert.Contains(option, e.Message);
    }

    [Fact]
    public void The_frame_rate_run_needs_a_window()
        => Assert.Throws<FormatException>(() => LaunchOptions.Parse(new[] { "--headless", "--bench-render", "3" }));
}
