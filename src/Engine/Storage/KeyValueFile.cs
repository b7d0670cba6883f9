using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mintline.Engine;

/// <summary>
/// Typed values by key, kept in a JSON file: {"key": {"int": 3}, "other": {"text": "a"}}.
/// A damaged file (content that does not parse) is moved aside with a warning and the store starts
/// empty. A file that cannot be read at all (access denied, a folder in its place) throws a
/// <see cref="StorageException"/> and is left untouched: it may hold data nothing else has.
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
