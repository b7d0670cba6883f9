using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mintline.Engine;

/// <summary>
/// Typed values by key, kept in a JSON file: {"key": {"int": 3}, "other": {"text": "a"}}. Each write keeps
/// the file it replaces as a second generation (<see cref="PreviousPath"/>). A damaged file (content that
/// does not parse: garbage, empty, cut short) is moved aside with one warning and the store starts from the
/// previous generation, so damage costs at most the last write; with no good generation it starts empty. A
/// file that cannot be read at all (access denied, a folder in its place) throws a
/// <see cref="StorageException"/> and nothing is touched: it may hold data nothing else has.
/// </summary>
public sealed class KeyValueFile
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string _owner;
    // The file at Path is one this store read or wrote whole: only such a file may become the previous generation.
    private bool _currentGood;
    // Everything was deleted: the next write takes the previous generation with it, so nothing deleted comes back.
    private bool _dropPrevious;

    public KeyValueFile(string path, string owner)
    {
        Path = path;
        _owner = owner;
        Load();
    }

    public string Path { get; }

    /// <summary>The generation before the file's current content.</summary>
    public string PreviousPath => Path + ".previous";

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
        _dropPrevious = true;
    }

    /// <summary>
    /// Writes the store to its file atomically. Always writes, dirty or not. A durable write also forces
    /// the file and its folder to the disk (it survives a power loss); any write survives a kill.
    /// </summary>
    public void Save(bool durable = true)
    {
        var bytes = Serialize();
        AtomicFile.WriteAllBytes(Path, bytes.WrittenSpan, durable, _currentGood && !_dropPrevious ? PreviousPath : null);
        _currentGood = true;
        IsDirty = false;
        if (!_dropPrevious) return;
        try
        {
            File.Delete(PreviousPath);
            _dropPrevious = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write itself succeeded; the next one tries the deletion again.
        }
    }

    private readonly ArrayBufferWriter<byte> _buffer = new();
    private readonly List<string> _sortedKeys = new();
    private Utf8JsonWriter? _writer;

    // Written straight to a buffer kept between saves: the game saves on every change of its money.
    private ArrayBufferWriter<byte> Serialize()
    {
        _buffer.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        w.Reset(_buffer);
        _sortedKeys.Clear();
        _sortedKeys.AddRange(_values.Keys);
        _sortedKeys.Sort(StringComparer.Ordinal);
        w.WriteStartObject();
        foreach (var key in _sortedKeys)
        {
            w.WriteStartObject(key);
            switch (_values[key])
            {
                case int i: w.WriteNumber("int", i); break;
                case float f: w.WriteNumber("float", f); break;
                case bool b: w.WriteBoolean("bool", b); break;
                case string t: w.WriteString("text", t); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
        return _buffer;
    }

    private void Load()
    {
        _values.Clear();
        _currentGood = false;
        var current = Read(Path);
        string? damage = null;
        if (current is not null && Parse(current, out damage))
        {
            _currentGood = true;
            return;
        }
        if (current is null && !File.Exists(PreviousPath)) return;
        // The current file is damaged or missing: the previous generation, read before anything is moved.
        var previous = Read(PreviousPath);
        string? previousDamage = null;
        bool fallback = previous is not null && Parse(previous, out previousDamage);
        if (current is null)
        {
            // A write cut short between its two renames leaves only the previous generation.
            if (fallback) Log.Info($"{_owner}:{Path} is missing; starting from the previous save {PreviousPath}");
            else Log.Warning($"{_owner}:{Path} is missing and the previous save {PreviousPath} is damaged ({previousDamage}); moved to {MoveAside(PreviousPath)} and starting empty");
            return;
        }
        var aside = MoveAside(Path);
        if (fallback)
        {
            Log.Warning($"{_owner}:damaged file {Path} ({damage}); moved to {aside} and starting from the previous save {PreviousPath}");
            return;
        }
        if (previous is not null) MoveAside(PreviousPath);
        Log.Warning($"{_owner}:damaged file {Path} ({damage}); moved to {aside} and starting empty");
    }

    // The file's text; null when there is none. A file that is there but cannot be read throws and stays as it is.
    private static string? Read(string path)
    {
        if (Directory.Exists(path)) throw new StorageException(path, "a folder stands where the file should be; it was left as it is", unreadable: true);
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StorageException(path, $"cannot be read ({StorageException.Describe(e)}); it was left as it is", unreadable: true, e);
        }
    }

    private static string MoveAside(string path)
    {
        try { return AtomicFile.MoveAside(path) ?? "(gone)"; }
        catch (Exception m) when (m is IOException or UnauthorizedAccessException) { return "(could not move)"; }
    }

    // Fills the values from the text; false (values empty) with the reason when it is not a whole store.
    private bool Parse(string text, out string? damage)
    {
        damage = null;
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
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            _values.Clear();
            damage = e.Message;
            return false;
        }
    }
}
