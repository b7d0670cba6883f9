using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Content;

namespace Mintline.Game;

/// <summary>
/// One element of a level file: the JSON a designer wrote, read once (when the file is read) by the builder of its
/// kind into its <see cref="Spec"/>. The problems found are kept with their paths inside the element, to be reported
/// under the element's own path ("elements[3].divisor").
/// </summary>
[JsonConverter(typeof(Converter))]
public sealed class LevelElement
{
    private LevelElement(JsonElement source, ILevelElementBuilder? builder, ElementSpec? spec, ContentProblem? kindProblem, IReadOnlyList<ContentProblem> problems)
    {
        Source = source;
        Builder = builder;
        Spec = spec;
        KindProblem = kindProblem;
        Problems = problems;
    }

    public JsonElement Source { get; }

    /// <summary>The builder of the element's kind; null when the kind is missing or unknown.</summary>
    public ILevelElementBuilder? Builder { get; }

    public string? Kind => Builder?.Kind;

    /// <summary>What the element says; null when it has no known kind.</summary>
    public ElementSpec? Spec { get; }

    /// <summary>Why the element has no known kind, if it has none.</summary>
    public ContentProblem? KindProblem { get; }

    /// <summary>The problems with the element's fields.</summary>
    public IReadOnlyList<ContentProblem> Problems { get; }

    public static LevelElement Read(JsonElement source)
    {
        source = source.Clone();
        if (source.ValueKind != JsonValueKind.Object) return WithoutKind(source, "", "an element must be an object");
        if (!source.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String) return WithoutKind(source, "kind", "missing: every element names its kind");
        var kind = k.GetString()!;
        if (LevelElements.Find(kind) is not { } builder)
            return WithoutKind(source, "kind", $"unknown kind \"{kind}\"; known kinds: {string.Join(", ", LevelElements.Builders.Keys.OrderBy(x => x, StringComparer.Ordinal))}");
        var reader = new ElementReader(source);
        var spec = builder.Read(reader);
        reader.ReportUnknownKeys(kind);
        return new LevelElement(source, builder, spec, null, reader.Problems);
    }

    private static LevelElement WithoutKind(JsonElement source, string field, string reason)
        => new(source, null, null, new ContentProblem("", field, reason), Array.Empty<ContentProblem>());

    /// <summary>Reports every problem of the element, <paramref name="field"/> being its path in the file.</summary>
    public void Report(string file, string field, ContentErrors errors)
    {
        if (KindProblem is { } k) errors.Add(file, Under(field, k.Field), k.Reason);
        foreach (var p in Problems) errors.Add(file, Under(field, p.Field), p.Reason);
    }

    private static string Under(string element, string field) => field.Length == 0 ? element : Json.FieldPath(element, field);

    internal sealed class Converter : JsonConverter<LevelElement>
    {
        public override LevelElement Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => LevelElement.Read(JsonElement.ParseValue(ref reader));

        public override void Write(Utf8JsonWriter writer, LevelElement value, JsonSerializerOptions options) => value.Source.WriteTo(writer);
    }
}
