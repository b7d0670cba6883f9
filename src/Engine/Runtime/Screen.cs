namespace Mintline.Engine;

/// <summary>Screen size and safe area in pixels; the host reports the window's values.</summary>
public static class Screen
{
    public static int Width { get; private set; } = 1080;

    public static int Height { get; private set; } = 1920;

    /// <summary>The part of the screen not covered by notches or system bars, in pixels, origin at the bottom left.</summary>
    public static Rect SafeArea { get; private set; } = new(0, 0, 1080, 1920);

    public static float Dpi { get; private set; } = 160f;

    /// <summary>The display's refresh rate in hertz; 0 while unknown (headless, or before the window opened).</summary>
    public static int RefreshRate { get; private set; }

    /// <summary>Raised on the main thread when the size, the safe area or the refresh rate changed.</summary>
    public static event Action? Changed;

    public static void SetSize(int width, int height) => Set(width, height, new Rect(0, 0, width, height));

    public static void Set(int width, int height, Rect safeArea)
    {
        if (width <= 0 || height <= 0) return;
        bool changed = width != Width || height != Height || safeArea != SafeArea;
        Width = width;
        Height = height;
        SafeArea = safeArea;
        if (changed) Changed?.Invoke();
    }

    /// <summary>Reports the display's refresh rate (a window host once it knows its monitor; tests).</summary>
    public static void SetRefreshRate(int hertz)
    {
        hertz = Math.Max(0, hertz);
        if (hertz == RefreshRate) return;
        RefreshRate = hertz;
        Changed?.Invoke();
    }

    internal static void Reset()
    {
        RefreshRate = 0;
        Width = 1080;
        Height = 1920;
        SafeArea = new Rect(0, 0, 1080, 1920);
        Changed = null;
    }
}
