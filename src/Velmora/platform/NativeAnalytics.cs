namespace Velmora.Platform;

public static class NativeAnalytics
{
    private static INativeAnalytics? _current;

    /// <summary>The native class in use; setting null restores the desktop stand-in.</summary>
    public static INativeAnalytics Current
    {
        get => _current ??= new DesktopNativeAnalytics();
        set => _current = value;
    }
}
