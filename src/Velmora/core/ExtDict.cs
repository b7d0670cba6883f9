namespace Velmora;

/// <summary>Merging of maps; both operations change <c>first</c>.</summary>
public static class ExtDict
{
    /// <summary>Adds the entries of <paramref name="second"/> whose keys <paramref name="first"/> lacks; existing entries win.</summary>
    public static void MergeNew<K, V>(this IDictionary<K, V> first, IEnumerable<KeyValuePair<K, V>> second)
    {
        foreach (var (key, value) in second)
            if (!first.ContainsKey(key)) first.Add(key, value);
    }

    /// <summary>Sets every entry of <paramref name="second"/> in <paramref name="first"/>; entries of the second win.</summary>
    public static void MergeOverride<K, V>(this IDictionary<K, V> first, IEnumerable<KeyValuePair<K, V>> second)
    {
        foreach (var (key, value) in second) first[key] = value;
    }
}
