using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mintline.Engine;

/// <summary>
/// Typed values by key, kept in a JSON file: {"key": {"int": 3}, "other": {"text": "a"}}.
/// A damaged file (content that does not parse) is moved aside with a warning and the store starts
/// empty. A file that cannot be read at all (access denied, a folder in its place) throws a
/// <see cref="StorageException"/> and is left untouched: it may hold the player's progress.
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

    /// <summary>
    /// Writes the store to its file atomically. Always writes, dirty or not. A durable write also forces
    /// the file and its folder to the disk (it survives a power loss); any write survives a kill.
    /// </summary>
    public void Save(bool durable = true)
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
        AtomicFile.WriteAllText(Path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), durable);
        IsDirty = false;
    }

    private void Load()
    {
        _values.Clear();
        if (Directory.Exists(Path)) throw new StorageException(Path, "a folder stands where the file should be; it was left as it is", unreadable: true);
        string text;
        try
        {
            text = File.ReadAllText(Path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StorageException(Path, $"cannot be read ({StorageException.Describe(e)}); it was left as it is", unreadable: true, e);
        }
        try
        {
            var node = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, entry) in node)
            {
                if (entry is not JsonObject typed || typed.Count != 1) throw new JsonException($"entry \"{key}\" is not one typed value");
                var (kind, value) = typed.First();
                if (value is null) throw new JsonException($"entry \"{key}\" holds null");
                _values[key] = kind switch
                {
                    "int" => value.GetValue<int>(),
                    "float" => value.GetValue<float>(),
                    "bool" => value.GetValue<bool>(),
                    "text" => value.GetValue<string>(),
                    _ => throw new JsonException($"entry \"{key}\" has an unknown kind \"{kind}\""),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            _values.Clear();
            string? aside = null;
            try { aside = AtomicFile.MoveAside(Path); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException) { }
            Log.Warning($"{_owner}:damaged file {Path} ({e.Message}); moved to {aside ?? "(could not move)"} and starting empty");
        }
    }
}

/// <summary>
/// The game's key-value save store, in data/save.json of the persistent data folder. Every change is
/// written through at once: when a call returns the whole file has been replaced atomically and the
/// operating system holds it, so it survives the process being killed. Writes made through a durable
/// <see cref="Batch"/> (a purchase, the end of a level) and the write at quit are also forced to the
/// disk, file and folder, so they survive a power loss. A write that fails never reaches the caller:
/// it is logged once, <see cref="FailingChanged"/> tells the game, and the next write tries again with
/// every value.
/// </summary>
public static class SaveStore
{
    private static KeyValueFile? _file;
    private static int _batchDepth;
    private static bool _batchWrites;
    private static bool _batchDurable;
    // A write reached the operating system but not the disk; the next sync forces it.
    private static bool _unsynced;
    // A durable write failed; the next write that succeeds must be durable in its place.
    private static bool _owedDurable;

    private static KeyValueFile File => _file ??= new KeyValueFile(System.IO.Path.Combine(AppPaths.PersistentDataPath, "save.json"), "SaveStore");

    public static string FilePath => File.Path;

    /// <summary>True from a failed write until a write succeeds again.</summary>
    public static bool IsFailing { get; private set; }

    /// <summary>Why the last write failed, while <see cref="IsFailing"/>.</summary>
    public static string? Failure { get; private set; }

    /// <summary>Raised when writes start failing (true, with the reason) and when they succeed again (false).</summary>
    public static event Action<bool, string?>? FailingChanged;

    /// <summary>Reads the file now; throws a <see cref="StorageException"/> if it cannot be read.</summary>
    public static void Open() => _ = File;

    public static bool Has(string key) => File.Has(key);

    public static int GetInt(string key, int fallback = 0) => File.GetInt(key, fallback);

    public static float GetFloat(string key, float fallback = 0f) => File.GetFloat(key, fallback);

    public static bool GetBool(string key, bool fallback = false) => File.GetBool(key, fallback);

    public static string GetString(string key, string fallback = "") => File.GetString(key, fallback);

    public static void Set(string key, int value) { File.Set(key, value); Write(false); }

    public static void Set(string key, float value) { File.Set(key, value); Write(false); }

    public static void Set(string key, bool value) { File.Set(key, value); Write(false); }

    public static void Set(string key, string value) { File.Set(key, value); Write(false); }

    public static void Delete(string key)
    {
        if (File.Delete(key)) Write(false);
    }

    public static void DeleteAll()
    {
        File.DeleteAll();
        Write(false);
    }

    /// <summary>Writes every value now, durably.</summary>
    public static void Save() => Write(true);

    /// <summary>
    /// Groups changes into one write, made when the outermost scope ends: either all of them are on disk
    /// or none. A durable batch also forces that write to the disk. Use with <c>using</c>.
    /// </summary>
    public static BatchScope Batch(bool durable = false)
    {
        _batchDepth++;
        _batchDurable |= durable;
        return new BatchScope(true);
    }

    /// <summary>Forces what was written through to the disk (file and folder), and writes what a failed write left.</summary>
    public static void Sync()
    {
        if (_file is null || _batchDepth > 0) return;
        if (_file.IsDirty || _owedDurable)
        {
            Write(true);
            return;
        }
        if (!_unsynced) return;
        try
        {
            AtomicFile.Sync(_file.Path);
            _unsynced = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SaveStore:could not sync {_file.Path}: {e.Message}");
        }
    }

    private static void EndBatch()
    {
        if (_batchDepth == 0 || --_batchDepth > 0) return;
        bool write = _batchWrites, durable = _batchDurable;
        _batchWrites = _batchDurable = false;
        if (write) Write(durable);
    }

    private static void Write(bool durable)
    {
        if (_batchDepth > 0)
        {
            _batchWrites = true;
            return;
        }
        var file = File;
        durable |= _owedDurable;
        try
        {
            file.Save(durable);
            _unsynced = !durable;
            _owedDurable = false;
            if (!IsFailing) return;
            IsFailing = false;
            Failure = null;
            Log.Info($"SaveStore:saved again to {file.Path}");
            FailingChanged?.Invoke(false, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _owedDurable |= durable;
            if (IsFailing) return;
            IsFailing = true;
            Failure = StorageException.Describe(e);
            Log.Error($"SaveStore:could not write {file.Path} ({StorageException.Describe(e)}); the game goes on and the next save tries again");
            FailingChanged?.Invoke(true, Failure);
        }
    }

    /// <summary>Forgets the loaded values; the next use reads the file again.</summary>
    public static void Unload() => _file = null;

    internal static void Reset()
    {
        _file = null;
        _batchDepth = 0;
        _batchWrites = _batchDurable = _unsynced = _owedDurable = false;
        IsFailing = false;
        Failure = null;
        FailingChanged = null;
    }

    /// <summary>The scope of a <see cref="Batch"/>.</summary>
    public readonly struct BatchScope : IDisposable
    {
        private readonly bool _open;

        internal BatchScope(bool open) => _open = open;

        public void Dispose()
        {
            if (_open) EndBatch();
        }
    }
}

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
