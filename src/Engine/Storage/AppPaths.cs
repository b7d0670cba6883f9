namespace Mintline.Engine;

/// <summary>
/// Where this application keeps its files. Everything lives under one root folder of its own:
/// the persistent data folder ("data"), the temporary cache ("cache", or the desktop cache folder),
/// the preference store, the device identifier and the logs.
/// The root is the launch option's folder, else the folder an environment variable of the application's
/// choice names, else the system's per-user data folder.
/// </summary>
public static class AppPaths
{
    private static string? _root;
    private static string? _cache;

    public static string Root => _root ?? throw new InvalidOperationException("AppPaths: not initialised; the engine host sets the folders at start-up");

    public static string PersistentDataPath => Path.Combine(Root, "data");

    public static string TemporaryCachePath => _cache ?? Path.Combine(Root, "cache");

    public static string PreferencesFile => Path.Combine(Root, "prefs.json");

    public static string DeviceIdFile => Path.Combine(Root, "device-id");

    public static string LogFolder => Path.Combine(Root, "logs");

    public static bool IsInitialised => _root is not null;

    /// <summary>Sets the folders. An explicit folder wins over the environment variable and the desktop default.</summary>
    public static void Init(string productName, string? explicitRoot, string? dataDirVariable)
    {
        var fromEnv = string.IsNullOrEmpty(dataDirVariable) ? null : Environment.GetEnvironmentVariable(dataDirVariable);
        if (!string.IsNullOrWhiteSpace(explicitRoot))
        {
            _root = Path.GetFullPath(explicitRoot);
            _cache = null;
        }
        else if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            _root = Path.GetFullPath(fromEnv);
            _cache = null;
        }
        else
        {
            (_root, _cache) = DesktopFolders(productName, CurrentSystem(), Environment.GetEnvironmentVariable,
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        }
        try
        {
            Prepare(Root, "data folder");
            Prepare(PersistentDataPath, "saves folder");
            Prepare(TemporaryCachePath, "cache folder");
        }
        catch
        {
            Reset();
            throw;
        }
    }

    /// <summary>
    /// Makes the folder if it is missing and proves that files can be written in it, so that a folder
    /// the application cannot use is refused at start-up with its reason instead of failing at the first save.
    /// </summary>
    private static void Prepare(string dir, string what)
    {
        if (File.Exists(dir)) throw new StorageException(dir, $"the {what} is a file, not a folder");
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new StorageException(dir, $"the {what} cannot be made ({StorageException.Describe(e)})", inner: e);
        }
        var probe = Path.Combine(dir, $".write-probe.{Environment.ProcessId}");
        try
        {
            using var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            fs.WriteByte(0);
            fs.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new StorageException(dir, $"nothing can be written in the {what} ({StorageException.Describe(e)})", inner: e);
        }
    }

    /// <summary>The desktop systems whose per-user folders differ.</summary>
    public enum DesktopSystem { Linux, Windows, MacOS }

    internal static DesktopSystem CurrentSystem()
        => OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux;

    /// <summary>
    /// Each system's own per-user place for an application's data and cache: the local application data folder
    /// on Windows, Application Support and Caches on macOS, the XDG folders elsewhere. A null cache means the
    /// root's own "cache" folder.
    /// </summary>
    public static (string root, string? cache) DesktopFolders(string productName, DesktopSystem system, Func<string, string?> variable, string home)
    {
        string? Var(string name) => variable(name) is { } v && !string.IsNullOrWhiteSpace(v) ? v : null;
        switch (system)
        {
            case DesktopSystem.Windows:
                var local = Var("LOCALAPPDATA") ?? Path.Combine(home, "AppData", "Local");
                return (Path.Combine(local, productName), null);
            case DesktopSystem.MacOS:
                var library = Path.Combine(home, "Library");
                return (Path.Combine(library, "Application Support", productName), Path.Combine(library, "Caches", productName));
            default:
                var dataHome = Var("XDG_DATA_HOME") ?? Path.Combine(home, ".local", "share");
                var cacheHome = Var("XDG_CACHE_HOME") ?? Path.Combine(home, ".cache");
                return (Path.Combine(dataHome, productName), Path.Combine(cacheHome, productName));
        }
    }

    internal static void Reset()
    {
        _root = null;
        _cache = null;
    }
}
