using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Mintline.Engine;

/// <summary>Platform codes as the studio's services know them.</summary>
public enum RuntimePlatform
{
    LinuxPlayer = 13,
    IPhonePlayer = 8,
    Android = 11,
}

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

/// <summary>What the game may know about the device.</summary>
public static class Device
{
    private static string? _id;

    /// <summary>A random identifier made on first use and kept in the application's folder: 32 lower-case hexadecimal digits.</summary>
    public static string UniqueIdentifier => _id ??= LoadOrCreateId();

    public static string Model => $"Desktop {RuntimeInformation.OSArchitecture}";

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static int ProcessorCount => Environment.ProcessorCount;

    private static string LoadOrCreateId()
    {
        var path = AppPaths.DeviceIdFile;
        try
        {
            if (Directory.Exists(path)) throw new IOException("a folder stands where the file should be");
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length == 32 && text.All(Uri.IsHexDigit)) return text.ToLowerInvariant();
                Log.Warning("Device:damaged identifier file, making a new identifier");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be read is not replaced: this run uses an identifier of its own.
            Log.Warning($"Device:cannot read the identifier file {path} ({e.Message}); using an identifier for this run only");
            return Guid.NewGuid().ToString("N");
        }
        var id = Guid.NewGuid().ToString("N");
        try { AtomicFile.WriteAllText(path, id); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Device:cannot store the identifier: {e.Message}"); }
        return id;
    }

    internal static void Reset() => _id = null;
}

/// <summary>The audio master volume, 0 (silent) to 1.</summary>
public static class Audio
{
    private static float _volume = 1f;

    public static float MasterVolume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(value), value, "Audio: volume must be finite");
    }

    internal static void Reset() => _volume = 1f;
}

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
