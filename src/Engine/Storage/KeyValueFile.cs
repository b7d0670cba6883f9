using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mintline.Engine;

/// <summary>
/// Typed values by key, kept in a JSON file: {"key": {"int": 3}, "other": {"text": "a"}}.
/// A damaged or unreadable file is moved aside with a warning and the store starts empty.
/// </summary>
public sealed class KeyValueFile
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string _owner;

    public KeyValueFile(string path, string owner)
    {
        Path = path;
        _owner = owner;
        Load();
    }

    public string Path { get; }

    public bool IsDirty { get; private set; }

    public int Count => _values.Count;

    public IEnumerable<string> Keys => _values.Keys;

    public bool Has(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback)
        => _values.TryGetValue(key, out var v) ? v switch { int i => i, float f => (int)f, _ => fallback } : fallback;

    public float GetFloat(string key, float fallback)
        => _values.TryGetValue(key, out var v) ? v switch { float f => f, int i => i, _ => fallback } : fallback;

    public bool GetBool(string key, bool fallback)
        => _values.TryGetValue(key, out var v) && v is bool b ? b : fallback;

    public string GetString(string key, string fallback)
        => _values.TryGetValue(key, out var v) && v is string s ? s : fallback;

    public void Set(string key, int value) => SetValue(key, value);

    public void Set(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"{_owner}: {key}: value is not finite: {value}");
        SetValue(key, value);
    }

    public void Set(string key, bool value) => SetValue(key, value);

    public void Set(string key, string value) => SetValue(key, value ?? "");

    private void SetValue(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        IsDirty = true;
    }

    public bool Delete(string key)
    {
        bool removed = _values.Remove(key);
        IsDirty |= removed;
        return removed;
    }

    public void DeleteAll()
    {
        IsDirty |= _values.Count > 0;
        _values.Clear();
    }

    /// <summary>Writes the store to its file atomically. Always writes, dirty or not.</summary>
    public void Save()
    {
        var root = new JsonObject();
        foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f },
                bool b => new JsonObject { ["bool"] = b },
                string s => new JsonObject { ["text"] = s },
                _ => null,
            };
        }
        AtomicFile.WriteAllText(Path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        IsDirty = false;
    }

    private void Load()
    {
        _values.Clear();
        if (!File.Exists(Path)) return;
        try
        {
            var text = File.ReadAllText(Path);
            var node = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, entry) in node)
            {
                if (entry is not JsonObject typed || typed.Count != 1) throw new JsonException($"entry \"{key}\" is not one typed value");
                var (kind, value) = typed.First();
                _values[key] = kind switch
                {
                    "int" => value!.GetValue<int>(),
                    "float" => value!.GetValue<float>(),
                    "bool" => value!.GetValue<bool>(),
                    "text" => value!.GetValue<string>(),
                    _ => throw new JsonException($"entry \"{key}\" has an unknown kind \"{kind}\""),
                };
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            _values.Clear();
            string? aside = null;
            try { aside = AtomicFile.MoveAside(Path); }
            catch (IOException) { }
            Log.Warning($"{_owner}:damaged file {Path} ({e.Message}); moved to {aside ?? "(could not move)"} and starting empty");
        }
    }
}

/// <summary>
/// The game's key-value save store. Every write is persisted at once (atomically), so a value set
/// is on disk when the call returns. File: data/save.json in the persistent data folder.
/// </summary>
public static class SaveStore
{
    private static KeyValueFile? _file;

    private static KeyValueFile File => _file ??= new KeyValueFile(System.IO.Path.Combine(AppPaths.PersistentDataPath, "save.json"), "SaveStore");

    public static string FilePath => File.Path;

    public static bool Has(string key) => File.Has(key);

    public static int GetInt(string key, int fallback = 0) => File.GetInt(key, fallback);

    public static float GetFloat(string key, float fallback = 0f) => File.GetFloat(key, fallback);

    public static bool GetBool(string key, bool fallback = false) => File.GetBool(key, fallback);

    public static string GetString(string key, string fallback = "") => File.GetString(key, fallback);

    public static void Set(string key, int value) { File.Set(key, value); File.Save(); }

    public static void Set(string key, float value) { File.Set(key, value); File.Save(); }

    public static void Set(string key, bool value) { File.Set(key, value); File.Save(); }

    public static void Set(string key, string value) { File.Set(key, value); File.Save(); }

    public static void Delete(string key)
    {
        if (File.Delete(key)) File.Save();
    }

    public static void DeleteAll()
    {
        File.DeleteAll();
        File.Save();
    }

    public static void Save() => File.Save();

    /// <summary>Forgets the loaded values; the next use reads the file again.</summary>
    public static void Unload() => _file = null;
}

/// <summary>
/// The engine's preference store: values live in memory and reach the disk on <see cref="Save"/>
/// and when the application quits. File: prefs.json in the application's folder.
/// </summary>
public static class Preferences
{
    private static KeyValueFile? _file;

    private static KeyValueFile File => _file ??= new KeyValueFile(AppPaths.PreferencesFile, "Preferences");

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
