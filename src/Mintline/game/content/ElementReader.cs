using System.Text.Json;
using Velmora.Content;

namespace Mintline.Game;

/// <summary>
/// Reads the fields of one level element for its builder. Each problem is noted under the field's path within the
/// element ("divisor", "pots[2]") and reported later under the element's own path; each key asked for is noted
/// too, so that a key no builder reads (a misspelt one would silently fall back to its default) is reported.
/// </summary>
public sealed class ElementReader
{
    private readonly JsonElement _element;
    private readonly ContentErrors _problems = new();
    private readonly List<string> _asked = new();

    public ElementReader(JsonElement element) => _element = element;

    /// <summary>The problems found so far; their file is empty and their field lies within the element.</summary>
    public IReadOnlyList<ContentProblem> Problems => _problems.Problems;

    public void Problem(string field, string reason) => _problems.Add("", field, reason);

    public bool Has(string name)
    {
        Ask(name);
        return _element.TryGetProperty(name, out _);
    }

    public float Float(string name, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        Ask(name);
        return Json.Float(_element, name, fallback, "", "", _problems, min, max);
    }

    /// <summary>A number that may be left out: null when it is (or when it is not a number, which is reported).</summary>
    public float? OptionalFloat(string name, float min = float.MinValue, float max = float.MaxValue)
    {
        if (!Has(name)) return null;
        float f = Float(name, float.NaN, min, max);
        return float.IsNaN(f) ? null : f;
    }

    public int Int(string name, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        Ask(name);
        return Json.Int(_element, name, fallback, "", "", _problems, min, max);
    }

    public string Text(string name, string fallback)
    {
        Ask(name);
        return Json.Text(_element, name, fallback, "", "", _problems);
    }

    /// <summary>Where along the road the element stands, metres from its start; <paramref name="what"/> says what the z is when it is missing.</summary>
    public float Z(string what = "where along the road the element stands, in metres")
    {
        if (!Has("z")) Problem("z", "missing: " + what);
        return Float("z", 0f, 0f);
    }

    /// <summary>
    /// A list of numbers of at least <paramref name="min"/>, or <paramref name="fallback"/> when it is left out. A value
    /// that is no list reads as an empty list; an entry that is no such number is reported and left out.
    /// </summary>
    public List<float> Floats(string name, IReadOnlyList<float> fallback, float min, string notAList, string badEntry)
    {
        Ask(name);
        if (!_element.TryGetProperty(name, out var list)) return fallback.ToList();
        var values = new List<float>();
        if (list.ValueKind != JsonValueKind.Array)
        {
            Problem(name, notAList);
            return values;
        }
        int i = 0;
        foreach (var v in list.EnumerateArray())
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) && f >= min) values.Add(f);
            else Problem($"{name}[{i}]", badEntry);
            i++;
        }
        return values;
    }

    /// <summary>Reports every key of the element but "kind" that no read asked for.</summary>
    public void ReportUnknownKeys(string kind)
    {
        foreach (var p in _element.EnumerateObject())
            if (p.Name != "kind" && !_asked.Contains(p.Name))
                Problem(p.Name, $"unknown key for a {kind}; it reads {string.Join(", ", _asked)}");
    }

    private void Ask(string name)
    {
        if (!_asked.Contains(name)) _asked.Add(name);
    }
}
