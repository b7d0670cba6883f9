using System.Diagnostics;
using System.Reflection;

namespace Mintline.Engine;

/// <summary>The running application: identity, platform, play state, frame rate, opening addresses.</summary>
public static class Application
{
    private static readonly List<string> Opened = new();

    public static string Identifier { get; internal set; } = "com.example.game";

    public static string ProductName { get; internal set; } = "Game";

    public static string Version { get; internal set; } = ReadVersion();

    public static RuntimePlatform Platform { get; internal set; } = RuntimePlatform.Android;

    /// <summary>True from start-up until the application quits.</summary>
    public static bool IsPlaying { get; internal set; }

    /// <summary>True when running headless, without a window.</summary>
    public static bool IsBatchMode { get; internal set; }

    public static bool IsEditor => false;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Frames per second the window aims for; -1 means the platform default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static string PersistentDataPath => AppPaths.PersistentDataPath;

    public static string TemporaryCachePath => AppPaths.TemporaryCachePath;

    /// <summary>Set when something asked the application to quit; the host ends the loop.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Addresses handed to <see cref="OpenUrl"/> and accepted, in order (for tests and the debug panel).</summary>
    public static IReadOnlyList<string> OpenedUrls
    {
        get { lock (Opened) return Opened.ToArray(); }
    }

    /// <summary>Launches an accepted http or https address on the desktop. Replaced by hosts that must not launch.</summary>
    public static Action<string>? Launcher { get; set; }

    public static void Quit() => QuitRequested = true;

    /// <summary>Raised while the application quits, after the behaviours' quit callbacks and before the preferences are written.</summary>
    public static event Action? Quitting;

    internal static void RaiseQuitting()
    {
        var handlers = Quitting;
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Error("Application:Quitting", e); }
        }
    }

    /// <summary>
    /// Opens an address. Only http, https and market addresses are accepted; others are refused with a
    /// warning. A market address (a store page) is logged, not launched, since the desktop has no store.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            Log.Warning($"Application:OpenUrl:refused, not an address: \"{url}\"");
            return false;
        }
        var scheme = uri.Scheme.ToLowerInvariant();
        if (scheme is not ("http" or "https" or "market"))
        {
            Log.Warning($"Application:OpenUrl:refused scheme \"{uri.Scheme}\"");
            return false;
        }
        if (scheme == "market")
        {
            // As given: the parser would turn "market://details?id=x" into "market://details/?id=x", which a store does not read.
            var page = url.Trim();
            lock (Opened) Opened.Add(page);
            Log.Info($"Application:OpenUrl:store page {page}");
            return true;
        }
        lock (Opened) Opened.Add(uri.AbsoluteUri);
        Log.Info($"Application:OpenUrl:{uri.AbsoluteUri}");
        try
        {
            Launcher?.Invoke(uri.AbsoluteUri);
        }
        catch (Exception e)
        {
            Log.Warning($"Application:OpenUrl:could not launch a browser: {e.Message}");
        }
        return true;
    }

    /// <summary>The desktop launcher: xdg-open with the address as its one argument (no shell involved).</summary>
    public static void LaunchWithDesktop(string url)
    {
        var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(url);
        Process.Start(psi)?.Dispose();
    }

    private static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(info)) return asm.GetName().Version?.ToString(3) ?? "1.0.0";
        int plus = info.IndexOf('+');
        return plus > 0 ? info[..plus] : info;
    }

    internal static void Reset()
    {
        IsPlaying = false;
        IsBatchMode = false;
        QuitRequested = false;
        TargetFrameRate = -1;
        Platform = RuntimePlatform.Android;
        Launcher = null;
        Quitting = null;
        lock (Opened) Opened.Clear();
    }
}
