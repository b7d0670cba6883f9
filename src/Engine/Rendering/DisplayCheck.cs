using System.Runtime.InteropServices;

namespace Mintline.Engine;

/// <summary>
/// Whether a window can be opened at all. The window library ends the process when it finds no display
/// (a segmentation fault on Linux), so this is asked before it is started.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a display is there; otherwise why there is none, in a few words.</summary>
    public static string? Problem() => Problem(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable, CanOpenX11);

    /// <summary>
    /// Only whether a display is named, without opening it: for a process that opens and closes many windows,
    /// where a connection of its own beside the window library's is one more thing to go wrong.
    /// </summary>
    public static string? Named() => Problem(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable, _ => null);

    /// <summary>The rule with the system, the environment and the display probe given (the window library speaks X11 only).</summary>
    public static string? Problem(bool linux, Func<string, string?> variable, Func<string, bool?> canOpen)
    {
        if (!linux) return null;
        var display = variable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return string.IsNullOrWhiteSpace(variable("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY is not set)"
                : "no X11 display (DISPLAY is not set; the window needs X11 or XWayland)";
        return canOpen(display) == false ? $"the display {display} cannot be opened" : null;
    }

    private static IntPtr _x11;
    private static string? _probed;
    private static bool? _answer;

    // True or false when the X11 library answers; null when it is not there to ask. The library stays loaded (the
    // window library and the GL driver use it too) and each display is asked once.
    private static unsafe bool? CanOpenX11(string display)
    {
        if (_probed == display) return _answer;
        if (_x11 == IntPtr.Zero && !NativeLibrary.TryLoad("libX11.so.6", out _x11)) return null;
        if (!NativeLibrary.TryGetExport(_x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(_x11, "XCloseDisplay", out var close)) return null;
        var name = Marshal.StringToHGlobalAnsi(display);
        try
        {
            var d = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
            if (d != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int>)close)(d);
            _probed = display;
            return _answer = d != IntPtr.Zero;
        }
        finally
        {
            Marshal.FreeHGlobal(name);
        }
    }
}
