/*
 * Holds a key and a value in public fields, which carry the stored form; the properties reach the
 * same fields but stay out of JSON.
 */
using System.Text.Json.Serialization;

namespace Velmotility;

[Serializable]
public class Pair<K, V>
{
    public K key = default!;
    public V value = default!;

    public Pair()
    {
    }

    public Pair(K key, V value)
    {
        this.key = key;
        this.value = value;
    }

    [JsonIgnore]
    public K Key
    {
        get => key;
        set => key = value;
    }

    [JsonIgnore]
    public V Value
    {
        get => value;
        set => this.value = value;
    }
}
