/*
 * Keeps a dictionary whose JSON form is a default value and a list of pairs. The factory picks a
 * converter for the concrete type; reading fills the default and the list, then OnAfterDeserialize
 * moves the pairs into the map and lets go of the list. Writing goes the other way, straight from
 * the map.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Mintline.Engine;

namespace Velmotility;

/// <summary>
/// A map that designers store as a list of pairs. After loading, the pairs fill the map and the list is
/// dropped one main-thread turn later. Reading an absent key (or none) gives <see cref="defaultValue"/>.
/// </summary>
[Serializable]
[JsonConverter(typeof(SerializedDictConverterFactory))]
public class SerializedDict<K, V> : Dictionary<K, V>, ISerializationCallbackReceiver where K : notnull
{
    public V defaultValue = default!;
    public List<Pair<K, V>>? array = new();

    /// <summary>
    /// Hides the base indexer, so an absent key gives the default here but still throws when read
    /// through a Dictionary reference.
    /// </summary>
    public new V this[K key]
    {
        get => GetValue(key);
        set => base[key] = value;
    }

    public V GetValue(K key) => GetValue(key, defaultValue);

    /// <summary>
    /// The null test comes first because TryGetValue throws on a null key.
    /// </summary>
    public V GetValue(K key, V defaultCustom)
        => key is not null && TryGetValue(key, out var v) ? v : defaultCustom;

    /// <summary>
    /// Takes a snapshot; later changes to the map do not reach the list.
    /// </summary>
    public void RefillArray()
    {
        var list = new List<Pair<K, V>>(Count);
        foreach (var kv in this) list.Add(new Pair<K, V>(kv.Key, kv.Value));
        array = list;
    }

    public void OnBeforeSerialize()
    {
    }

    public void OnAfterDeserialize()
    {
        // The map ends up with the list's pairs alone, so a null or empty list leaves it empty.
        Clear();
        if (array is null || array.Count == 0) return;
        foreach (var pair in array)
        {
            // A pair without a key cannot live in the map.
            if (pair is null || pair.key is null) continue;
            // Assigning instead of adding lets a repeated key pass, and the later pair wins.
            base[pair.key] = pair.value;
        }
        // The posted callback compares against this list, so one put in its place meanwhile, as by
        // RefillArray, is kept.
        var filled = array;
        var context = EngineLoop.Context;
        if (context is null) array = null;
        else context.Post(_ => { if (ReferenceEquals(array, filled)) array = null; }, null);
    }
}

/// <summary>Reads and writes the stored form: {"defaultValue": v, "array": [{"key": k, "value": v}, ...]}.</summary>
internal sealed class SerializedDictConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert)
    {
        // Walks up the base types so that classes derived from the map are accepted too.
        for (var t = typeToConvert; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SerializedDict<,>)) return true;
        return false;
    }

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        var t = typeToConvert;
        while (!(t!.IsGenericType && t.GetGenericTypeDefinition() == typeof(SerializedDict<,>))) t = t.BaseType;
        var args = t.GetGenericArguments();
        // The concrete type goes in first, so a class derived from SerializedDict<string, int> is
        // read back as itself, with string and int as K and V.
        return (JsonConverter)Activator.CreateInstance(typeof(Converter<,,>).MakeGenericType(typeToConvert, args[0], args[1]))!;
    }

    private sealed class Converter<TDict, K, V> : JsonConverter<TDict> where TDict : SerializedDict<K, V>, new() where K : notnull
    {
        public override TDict Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"{typeToConvert.Name}: expected an object");
            var dict = new TDict();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var name = reader.GetString();
                // Steps from the name to its value. Each branch ends on the value's last token, so
                // the loop's next Read finds a name or the closing brace.
                reader.Read();
                switch (name)
                {
                    case "defaultValue":
                        dict.defaultValue = JsonSerializer.Deserialize<V>(ref reader, options)!;
                        break;
                    case "array":
                        dict.array = JsonSerializer.Deserialize<List<Pair<K, V>>>(ref reader, options);
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }
            // Runs after the loop because the two properties may come in either order or be
            // absent.
            dict.OnAfterDeserialize();
            return dict;
        }

        public override void Write(Utf8JsonWriter writer, TDict value, JsonSerializerOptions options)
        {
            value.OnBeforeSerialize();
            writer.WriteStartObject();
            writer.WritePropertyName("defaultValue");
            JsonSerializer.Serialize(writer, value.defaultValue, options);
            writer.WritePropertyName("array");
            writer.WriteStartArray();
            // Pairs come from the map since the list is normally null after loading. Their data
            // sits in fields, so the options must include fields.
            foreach (var kv in (Dictionary<K, V>)value)
                JsonSerializer.Serialize(writer, new Pair<K, V>(kv.Key, kv.Value), options);
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
    }
}
