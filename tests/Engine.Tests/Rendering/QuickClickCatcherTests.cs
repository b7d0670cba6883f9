using Mintline.Engine;

namespace Engine.Tests.Rendering;

public class QuickClickCatcherTests
{
    // The catcher finds the window library's callback setter in the shipped Raylib file's symbol table; a
    // package that stops shipping the table would silently lose quick clicks again.
    [Fact]
    public void The_shipped_linux_library_holds_the_functions_the_catcher_needs()
    {
        if (!OperatingSystem.IsLinux()) return;
        var file = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(file), file);
        var found = QuickClickCatcher.LocalSymbols(File.ReadAllBytes(file), "InitWindow", "glfwSetMouseButtonCallback");
        Assert.Equal(2, found.Count);
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
    }

    [Fact]
    public void A_file_that_is_not_a_library_yields_nothing()
        => Assert.Empty(QuickClickCatcher.LocalSymbols(new byte[200], "InitWindow"));
}

public class DisplayCheckTests
{
    [Theory]
    [InlineData(true, null, null, null, "no display (DISPLAY is not set)")]
    [InlineData(true, "", "wayland-0", null, "no X11 display (DISPLAY is not set; the window needs X11 or XWayland)")]
    [InlineData(true, ":97", null, false, "the display :97 cannot be opened")]
    [InlineData(true, ":0", null, true, null)]
    [InlineData(true, ":0", null, null, null)]   // no X11 library to ask: the window library tries
    [InlineData(false, null, null, null, null)]
    public void A_missing_or_unreachable_display_is_found_before_the_window_library_starts(bool linux, string? display, string? wayland, bool? opens, string? problem)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        Assert.Equal(problem, DisplayCheck.Problem(linux, n => env.GetValueOrDefault(n), _ => opens));
    }
}
