using System.Reflection;
using System.Text.Json;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// One level as a designer writes it (content/levels/*.json): the road and a list of elements placed
/// along it, each with a "kind" that names the builder that turns it into scene objects.
/// Distances are metres; z runs along the road from its start, x across it (0 is the centre line).
/// </summary>
public sealed class LevelFile
{
    public string Name { get; set; } = "";

    /// <summary>Length of the road in metres.</summary>
    public float Length { get; set; } = 200f;

    /// <summary>Half the width of the road in metres.</summary>
    public float HalfWidth { get; set; } = 2.5f;

    /// <summary>The elements in the order they are built; each is an object with at least "kind".</summary>
    public List<JsonElement> Elements { get; set; } = new();
}

/// <summary>What a level element builder gets: the level being built and the game's content.</summary>
public sealed class LevelBuildContext
{
    public required SceneObject LevelRoot { get; init; }
    public required LevelFile Level { get; init; }
    public required string File { get; init; }

    /// <summary>Shared between the builders of one level (e.g. the road's treadmill point, wall groups by name).</summary>
    public Dictionary<string, object> Shared { get; } = new();
}

/// <summary>
/// Turns one kind of level element into scene objects under the level's root, and checks a designer's
/// element of that kind. Builders are found by reflection: every non-abstract class implementing this in
/// the game's assembly, with a parameterless constructor, serves the <see cref="Kind"/> it names.
/// </summary>
public interface ILevelElementBuilder
{
    string Kind { get; }

    /// <summary>Reports every problem of one element; field names are JSON paths such as "elements[3].startValue".</summary>
    void Validate(JsonElement element, string file, string field, ContentErrors errors);

    void Build(JsonElement element, LevelBuildContext context);
}

public static class LevelElements
{
    private static Dictionary<string, ILevelElementBuilder>? _builders;

    public static IReadOnlyDictionary<string, ILevelElementBuilder> Builders => _builders ??= Discover();

    public static ILevelElementBuilder? Find(string kind) => Builders.TryGetValue(kind, out var b) ? b : null;

    private static Dictionary<string, ILevelElementBuilder> Discover()
    {
        var found = new Dictionary<string, ILevelElementBuilder>(StringComparer.Ordinal);
        foreach (var type in typeof(LevelElements).Assembly.GetTypes())
        {
            if (type.IsAbstract || !typeof(ILevelElementBuilder).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null) continue;
            var builder = (ILevelElementBuilder)Activator.CreateInstance(type)!;
            if (!found.TryAdd(builder.Kind, builder))
                throw new InvalidOperationException($"LevelElements: two builders for the kind \"{builder.Kind}\": {found[builder.Kind].GetType().Name} and {type.Name}");
        }
        return found;
    }

    /// <summary>Reads the "kind" of an element, or null with a problem reported.</summary>
    public static string? KindOf(JsonElement element, string file, string field, ContentErrors errors)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            errors.Add(file, field, "an element must be an object");
            return null;
        }
        if (!element.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String)
        {
            errors.Add(file, field + ".kind", "missing: every element names its kind");
            return null;
        }
        var k = kind.GetString()!;
        if (Find(k) is null)
        {
            errors.Add(file, field + ".kind", $"unknown kind \"{k}\"; known kinds: {string.Join(", ", Builders.Keys.OrderBy(x => x, StringComparer.Ordinal))}");
            return null;
        }
        return k;
    }
}

/// <summary>Small readers for element fields that report what is wrong instead of throwing.</summary>
public static class Json
{
    /// <summary>The JSON path of a field inside an element; a top-level field is just its name.</summary>
    public static string FieldPath(string field, string name) => field.Length == 0 ? name : $"{field}.{name}";

    public static float Float(JsonElement e, string name, float fallback, string file, string field, ContentErrors? errors, float min = float.MinValue, float max = float.MaxValue)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
        {
            errors?.Add(file, FieldPath(field, name), "must be a number");
            return fallback;
        }
        if (f < min || f > max) errors?.Add(file, FieldPath(field, name), $"must lie between {min} and {max}, not {f}");
        return f;
    }

    public static int Int(JsonElement e, string name, int fallback, string file, string field, ContentErrors? errors, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i))
        {
            errors?.Add(file, FieldPath(field, name), "must be a whole number");
            return fallback;
        }
        if (i < min || i > max) errors?.Add(file, FieldPath(field, name), $"must lie between {min} and {max}, not {i}");
        return i;
    }

    public static string Text(JsonElement e, string name, string fallback, string file, string field, ContentErrors? errors)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.String)
        {
            errors?.Add(file, FieldPath(field, name), "must be a text");
            return fallback;
        }
        return v.GetString()!;
    }

    public static bool Flag(JsonElement e, string name, bool fallback, string file, string field, ContentErrors? errors)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            errors?.Add(file, FieldPath(field, name), "must be true or false");
            return fallback;
        }
        return v.GetBoolean();
    }

    public static Color Colour(JsonElement e, string name, Color fallback, string file, string field, ContentErrors? errors)
    {
        var text = Text(e, name, "", file, field, errors);
        if (text.Length == 0) return fallback;
        if (Color.TryParseHex(text, out var c)) return c;
        errors?.Add(file, FieldPath(field, name), $"must be a colour written #RRGGBB or #RRGGBBAA, not \"{text}\"");
        return fallback;
    }
}
