/*
 * Reads one named field of a JSON object at a time, giving back a fallback when the field is
 * missing or unusable. A missing field is silent; a wrong kind, JSON null included, is reported
 * under its path. Colour and EaseOf read their string through Text and then parse it, while the
 * others check the JSON kind themselves. The element passed in must be a JSON object, because
 * TryGetProperty throws on other kinds. A null error list turns reporting off but changes no
 * result.
 */
using System.Numerics;
using System.Text.Json;
using Mintline.Engine;

namespace Velmora.Content;

/// <summary>Readers for the fields of content files, the basic kinds and the shapes built from them, that report what is wrong instead of throwing.</summary>
public static class Json
{
    /// <summary>The JSON path of a field inside an element; a top-level field is just its name.</summary>
    public static string FieldPath(string field, string name) => field.Length == 0 ? name : $"{field}.{name}";

    public static float Float(JsonElement e, string name, float fallback, string file, string field, ContentErrors? errors, float min = float.MinValue, float max = float.MaxValue)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        // The kind is tested first because TryGetSingle throws on anything but a number. The
        // finite test catches values too large for a float, such as 1e999.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
        {
            errors?.Add(file, FieldPath(field, name), "must be a number");
            return fallback;
        }
        // A value out of range is reported but still returned unclamped: with min 0 and max 1, a 3
        // gives an error and the result 3.
        if (f < min || f > max) errors?.Add(file, FieldPath(field, name), $"must lie between {min} and {max}, not {f}");
        return f;
    }

    public static int Int(JsonElement e, string name, int fallback, string file, string field, ContentErrors? errors, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        // Fractions and values beyond 32 bits fail here, so 2.5 and 3000000000 both give the
        // fallback.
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
        // Text has already reported a value of the wrong kind, so stopping at zero length avoids a
        // second report for the same field.
        if (text.Length == 0) return fallback;
        if (Color.TryParseHex(text, out var c)) return c;
        errors?.Add(file, FieldPath(field, name), $"must be a colour written #RRGGBB or #RRGGBBAA, not \"{text}\"");
        return fallback;
    }

    public static Vector3 Vector(JsonElement e, string name, Vector3 fallback, string file, string field, ContentErrors? errors)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
        {
            // A bad entry becomes NaN, which the finite test below rejects, so [1, "a", 3] yields
            // the fallback and one error for the whole field.
            var xs = v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number && x.TryGetSingle(out float f) && float.IsFinite(f) ? f : float.NaN).ToArray();
            if (xs.All(float.IsFinite)) return new Vector3(xs[0], xs[1], xs[2]);
        }
        errors?.Add(file, FieldPath(field, name), "must be three numbers [x, y, z]");
        return fallback;
    }

    public static Ease EaseOf(JsonElement e, string name, Ease fallback, string file, string field, ContentErrors? errors)
    {
        var text = Text(e, name, "", file, field, errors);
        if (text.Length == 0) return fallback;
        // Names must match in case. TryParse also accepts digits, so IsDefined is needed to turn
        // away a number that belongs to no member.
        if (Enum.TryParse<Ease>(text, false, out var ease) && Enum.IsDefined(ease)) return ease;
        errors?.Add(file, FieldPath(field, name), $"unknown ease \"{text}\"; eases: {string.Join(", ", Enum.GetNames<Ease>())}");
        return fallback;
    }
}
