using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mintline.Engine;

namespace Velmotility;

/// <summary>
/// A data asset that keeps its <see cref="RuntimeData"/> fields in a JSON file under the persistent
/// data folder and reads them back when enabled. Everything else on the asset stays designer data.
/// </summary>
public abstract class AutoSaveS : EngineObject
{
    /// <summary>Default writer settings: indented, fields of records included, enumerations as numbers.</summary>
    internal static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        IncludeFields = true,
    };

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    [Authored] public bool autoLoad = true;
    [Authored] public string savePath = "";

    protected bool isLoaded;

    private string? _name;

    public override string Name
    {
        get => _name ?? GetType().Name;
        set => _name = value;
    }

    /// <summary>True once a load has been attempted.</summary>
    public bool IsLoaded => isLoaded;

    protected bool IsClone => false;

    public virtual string fullSavePath => Application.PersistentDataPath + "/VelmoSave/" + savePath + ".json";

    /// <summary>Where saves lived before they moved into the save folder.</summary>
    public string legacySavePath => Application.PersistentDataPath + "/" + savePath;

    /// <summary>Loads an asset from the resources and enables it, which loads its save when <see cref="autoLoad"/> is set.</summary>
    public static T? LoadAsset<T>(string path) where T : AutoSaveS
    {
        var asset = Resources.Load<T>(path);
        if (asset is null) return null;
        if (asset._name is null) asset.Name = path[(path.LastIndexOf('/') + 1)..];
        asset.Enable();
        return asset;
    }

    /// <summary>Runs the enable callback (the engine's data assets are enabled when loaded).</summary>
    public void Enable() => OnEnable();

    public void Disable() => OnDisable();

    /// <summary>Runs the editor-validation callback.</summary>
    public void Validate() => OnValidate();

    protected virtual void OnEnable()
    {
        if (autoLoad && !isLoaded) Load();
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnValidate()
    {
        if (string.IsNullOrWhiteSpace(savePath)) Log.Warning("Please set savepath!:" + Name, this);
    }

    /// <summary>Writes the runtime fields atomically, then removes the legacy file. A failed write leaves both files as they were.</summary>
    public virtual void Save()
    {
        var root = new JsonObject();
        foreach (var f in RuntimeFields(GetType()))
            root[f.Name] = JsonSerializer.SerializeToNode(f.GetValue(this), f.FieldType, Json);
        var text = root.ToJsonString(Json);
        AtomicFile.WriteAllText(fullSavePath, text);
        if (File.Exists(legacySavePath)) File.Delete(legacySavePath);
    }

    /// <summary>
    /// Reads the save (or the legacy file when the save is missing or empty) into the runtime fields.
    /// A malformed file throws <see cref="InvalidDataException"/> naming it and is left where it is.
    /// </summary>
    public virtual void Load()
    {
        isLoaded = true;
        string source = fullSavePath;
        if (Path.GetDirectoryName(source) is { } folder && Directory.Exists(folder)) AtomicFile.RemoveLeftovers(folder);
        string text = File.Exists(source) ? File.ReadAllText(source) : "";
        if (text.Length == 0 && File.Exists(legacySavePath))
        {
            source = legacySavePath;
            text = File.ReadAllText(source);
        }
        if (text.Length == 0)
        {
            Log.Warning("Can Not Found Save:" + savePath);
            return;
        }

        var members = Parse(text, source);
        foreach (var f in RuntimeFields(GetType()))
        {
            if (!members.TryGetValue(f.Name, out var value)) continue;
            try
            {
                if (value is JsonElement tree)
                {
                    Log.Info("jToken:" + f.Name);
                    Assign(f, tree.Deserialize(f.FieldType, Json));
                }
                else if (f.FieldType.IsEnum)
                {
                    Log.Info("IsEnum:" + f.Name);
                    f.SetValue(this, Enum.ToObject(f.FieldType, Convert.ToInt64(value, CultureInfo.InvariantCulture)));
                }
                else
                {
                    Log.Info("other:" + f.Name);
                    f.SetValue(this, ConvertPlain(value, f.FieldType));
                }
            }
            catch (Exception e) when (e is JsonException or InvalidCastException or FormatException or OverflowException or ArgumentException or NotSupportedException)
            {
                throw new InvalidDataException($"{GetType().Name}:{Name}: {source}: field {f.Name} cannot take the saved value: {e.Message}", e);
            }
        }
    }

    public virtual void OpenSaveFile()
    {
        var path = fullSavePath;
        if (!File.Exists(path))
        {
            Log.Warning(Name + ":file not exist:" + path, this);
            return;
        }
        if (Application.Launcher is { } launch) launch(path);
        else Log.Info(Name + ":OpenSaveFile:" + path, this);
    }

    /// <summary>Deletes the save file; the legacy file is left alone.</summary>
    public virtual void ClearSave()
    {
        if (File.Exists(fullSavePath)) File.Delete(fullSavePath);
    }

    // A readonly collection is filled in place, so whoever holds it sees the loaded items; anything else is replaced.
    private void Assign(FieldInfo f, object? loaded)
    {
        if (f.IsInitOnly && f.GetValue(this) is { } current && loaded is not null)
        {
            if (current is IDictionary dict && !dict.IsReadOnly && !dict.IsFixedSize && loaded is IDictionary from)
            {
                dict.Clear();
                foreach (DictionaryEntry e in from) dict.Add(e.Key, e.Value);
                return;
            }
            if (current is IList list && !list.IsReadOnly && !list.IsFixedSize && loaded is IList items)
            {
                list.Clear();
                foreach (var item in items) list.Add(item);
                return;
            }
        }
        f.SetValue(this, loaded);
    }

    private static FieldInfo[] RuntimeFields(Type type)
    {
        lock (FieldCache)
        {
            if (!FieldCache.TryGetValue(type, out var fields))
            {
                fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                    .Where(f => f.IsDefined(typeof(RuntimeData), true))
                    .ToArray();
                FieldCache[type] = fields;
            }
            return fields;
        }
    }

    /// <summary>Member name to value: objects and arrays stay trees, the rest become plain values. A later duplicate wins.</summary>
    private Dictionary<string, object?> Parse(string text, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{GetType().Name}:{Name}: {source}: the save is not a JSON object but {doc.RootElement.ValueKind}");
            var map = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                map[p.Name] = v.ValueKind switch
                {
                    JsonValueKind.Object or JsonValueKind.Array => v.Clone(),
                    JsonValueKind.String => v.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number => v.TryGetInt64(out long l) ? l : v.GetDouble(),
                    _ => null,
                };
            }
            return map;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{GetType().Name}:{Name}: {source}: malformed save file: {e.Message}", e);
        }
    }

    private static object? ConvertPlain(object? value, Type type)
    {
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (value is null)
        {
            if (type.IsValueType && target == type) throw new InvalidCastException($"null cannot become {type.Name}");
            return null;
        }
        if (target.IsInstanceOfType(value)) return value;
        return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }
}
