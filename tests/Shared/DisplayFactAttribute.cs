namespace TestSupport;

/// <summary>
/// A test that opens a real window. Without a display to open it on it is reported skipped, not passed:
/// a run without a display must not count these as checked.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
    }
}

/// <summary>The theory form of <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
    }
}

public static class Display
{
    public const string SkipReason = "needs a display: DISPLAY is not set";

    /// <summary>Linux needs an X or Wayland display; other desktops always have one.</summary>
    public static bool Available
        => !OperatingSystem.IsLinux()
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
