namespace Mintline.Engine;

/// <summary>
/// Where this application keeps its files. Everything lives under one root folder of its own:
/// the persistent data folder ("data"), the temporary cache ("cache", or the desktop cache folder),
/// the preference store, the device identifier and the logs.
/// The root is the launch option's folder, else the folder an environment variable of the application's
/// choice names, else the desktop's per-user data folder.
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
            var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrWhiteSpace(dataHome))
                dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            var cacheHome = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrWhiteSpace(cacheHome))
                cacheHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            _root = Path.Combine(dataHome, productName);
            _cache = Path.Combine(cacheHome, productName);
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

    internal static void Reset()
    {
        _root = null;
        _cache = null;
    }
}
