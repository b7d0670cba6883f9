namespace Mintline.Engine;

/// <summary>
/// The engine's preference store: values live in memory and reach the disk on <see cref="Save"/>
/// and when the application quits. File: prefs.json in the application's folder.
/// </summary>
public static class Preferences
{
    private static KeyValueFile? _file;

    private static KeyValueFile File => _file ??= new KeyValueFile(AppPaths.PreferencesFile, "Preferences");

    /// <summary>Reads the file now; throws a <see cref="StorageException"/> if it cannot be read.</summary>
    public static void Open() => _ = File;

    public static bool HasKey(string key) => File.Has(key);

    public static int GetInt(string key, int fallback = 0) => File.GetInt(key, fallback);

    public static float GetFloat(string key, float fallback = 0f) => File.GetFloat(key, fallback);

    public static string GetString(string key, string fallback = "") => File.GetString(key, fallback);

    public static void SetInt(string key, int value) => File.Set(key, value);

    public static void SetFloat(string key, float value) => File.Set(key, value);

    public static void SetString(string key, string value) => File.Set(key, value);

    public static void DeleteKey(string key) => File.Delete(key);

    public static void DeleteAll() => File.DeleteAll();

    public static IEnumerable<string> Keys => File.Keys.ToArray();

    public static void Save() => File.Save();

    internal static void SaveIfDirty()
    {
        if (_file is { IsDirty: true }) _file.Save();
    }

    public static void Unload() => _file = null;

}
