/*
 * Reads vectors and eases out of parsed content JSON, handing back the caller's fallback when a
 * value is absent or bad. A bad value is also added to the errors, if a collector is given, so
 * reading can go on.
 */
using System.Numerics;
using System.Text.Json;
using Mintline.Engine;

namespace Velmora.Content;

/// <summary>Readers for the shapes the content files use beyond the basic ones.</summary>
public static class ContentJson
{
    public static Vector3 Vector(JsonElement e, string name, Vector3 fallback, string file, string field, ContentErrors? errors)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
        {
            // A bad element becomes NaN, so one finiteness test rejects the whole array: [1, "a",
            // 3] gives 1, NaN, 3 and then the fallback.
            var xs = v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number && x.TryGetSingle(out float f) && float.IsFinite(f) ? f : float.NaN).ToArray();
            if (xs.All(float.IsFinite)) return new Vector3(xs[0], xs[1], xs[2]);
        }
        errors?.Add(file, Join(field, name), "must be three numbers [x, y, z]");
        return fallback;
    }

    public static Ease EaseOf(JsonElement e, string name, Ease fallback, string file, string field, ContentErrors? errors)
    {
        var text = Json.Text(e, name, "", file, field, errors);
        if (text.Length == 0) return fallback;
        // TryParse is case-sensitive here but also accepts numeric text, so IsDefined is needed to
        // turn away numbers that match no ease.
        if (Enum.TryParse<Ease>(text, false, out var ease) && Enum.IsDefined(ease)) return ease;
        errors?.Add(file, Join(field, name), $"unknown ease \"{text}\"; eases: {string.Join(", ", Enum.GetNames<Ease>())}");
        return fallback;
    }

    private static string Join(string field, string name) => field.Length == 0 ? name : field + "." + name;
}
