namespace Velmotility;

public static class ExtList
{
    /// <summary>The element at <paramref name="index"/>, or the default when the list is none or too short. A negative index fails as list access does.</summary>
    public static T Get<T>(this IList<T>? source, int index, T defaultValue = default!)
    {
        if (source is null || index >= source.Count) return defaultValue;
        return source[index];
    }

    /// <summary>Grows the list with default values as needed, then sets the element.</summary>
    public static IList<T> Set<T>(this IList<T> target, T obj, int index)
    {
        while (target.Count < index + 1) target.Add(default!);
        target[index] = obj;
        return target;
    }
}
