using System.Globalization;
using System.Text.Json;

namespace Mintline.Collector;

/// <summary>
/// The model server's answers, read from a JSON file at start. Per experiment, rules are tried in
/// order and the first whose conditions all hold gives its prediction; if none holds, "otherwise"
/// (0 when left out):
/// <code>
/// { "experiments": { "ad_pacing": {
///     "rules": [ { "when": { "level_id": { "&gt;=": 5 }, "os": { "==": "android" } }, "prediction": 1 } ],
///     "otherwise": 0 } } }
/// </code>
/// A condition compares the request's feature of that name with a value: "==" and "!=" with a
/// number, text or boolean, "&lt;", "&lt;=", "&gt;" and "&gt;=" with a number. A feature the request
/// lacks, or one of another kind than the value, never matches.
/// </summary>
public sealed class ModelRules
{
    private sealed record Condition(string Feature, string Op, JsonElement Value);
    private sealed record Rule(IReadOnlyList<Condition> When, int Prediction);
    private sealed record Model(IReadOnlyList<Rule> Rules, int Otherwise);

    private static readonly string[] Operators = { "==", "!=", "<", "<=", ">", ">=" };

    private readonly Dictionary<string, Model> _experiments;

    private ModelRules(Dictionary<string, Model> experiments) => _experiments = experiments;

    /// <summary>No experiment: every prediction request is answered with an error.</summary>
    public static ModelRules Empty { get; } = new(new Dictionary<string, Model>(StringComparer.Ordinal));

    public IReadOnlyCollection<string> Experiments => _experiments.Keys;

    public bool Knows(string experiment) => _experiments.ContainsKey(experiment);

    /// <summary>The prediction for a request of a known experiment; <paramref name="request"/> is the request's JSON object.</summary>
    public int Predict(string experiment, JsonElement request)
    {
        var model = _experiments[experiment];
        foreach (var rule in model.Rules)
            if (rule.When.All(c => Holds(c, request))) return rule.Prediction;
        return model.Otherwise;
    }

    private static bool Holds(Condition c, JsonElement request)
    {
        if (!request.TryGetProperty(c.Feature, out var feature)) return false;
        if (c.Value.ValueKind == JsonValueKind.Number)
        {
            if (feature.ValueKind != JsonValueKind.Number) return false;
            int order = feature.GetDouble().CompareTo(c.Value.GetDouble());
            return c.Op switch
            {
                "==" => order == 0,
                "!=" => order != 0,
                "<" => order < 0,
                "<=" => order <= 0,
                ">" => order > 0,
                _ => order >= 0,
            };
        }
        // A text or a boolean: equal or not; a feature of another kind matches neither.
        bool same;
        if (c.Value.ValueKind == JsonValueKind.String)
        {
            if (feature.ValueKind != JsonValueKind.String) return false;
            same = feature.GetString() == c.Value.GetString();
        }
        else
        {
            if (feature.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
            same = feature.ValueKind == c.Value.ValueKind;
        }
        return c.Op == "==" ? same : !same;
    }

    /// <summary>Reads a rules file; a missing or malformed one throws a <see cref="FormatException"/> that names the file and the place.</summary>
    public static ModelRules Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new FormatException($"{path}: cannot be read: {e.Message}");
        }
        try
        {
            return Parse(text);
        }
        catch (FormatException e)
        {
            throw new FormatException($"{path}: {e.Message}");
        }
    }

    /// <summary>Reads rules from JSON text; a malformed one throws a <see cref="FormatException"/> that says where.</summary>
    public static ModelRules Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException("not JSON: " + e.Message.ReplaceLineEndings(" "));
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("experiments", out var experiments) || experiments.ValueKind != JsonValueKind.Object)
                throw new FormatException("needs an object \"experiments\" holding one model per experiment id");
            var models = new Dictionary<string, Model>(StringComparer.Ordinal);
            foreach (var experiment in experiments.EnumerateObject())
                models[experiment.Name] = ReadModel($"experiments.{experiment.Name}", experiment.Value);
            return new ModelRules(models);
        }
    }

    private static Model ReadModel(string at, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{at}: must be an object with \"rules\" and \"otherwise\"");
        int otherwise = e.TryGetProperty("otherwise", out var o) ? WholeNumber($"{at}.otherwise", o) : 0;
        var rules = new List<Rule>();
        if (e.TryGetProperty("rules", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new FormatException($"{at}.rules: must be an array");
            int i = 0;
            foreach (var r in list.EnumerateArray())
            {
                rules.Add(ReadRule($"{at}.rules[{i}]", r));
                i++;
            }
        }
        return new Model(rules, otherwise);
    }

    private static Rule ReadRule(string at, JsonElement r)
    {
        if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("prediction", out var p))
            throw new FormatException($"{at}: must be an object with \"when\" and \"prediction\"");
        var conditions = new List<Condition>();
        if (r.TryGetProperty("when", out var when))
        {
            if (when.ValueKind != JsonValueKind.Object) throw new FormatException($"{at}.when: must be an object of feature conditions");
            foreach (var feature in when.EnumerateObject())
            {
                if (feature.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"{at}.when.{feature.Name}: must be an object such as {{\">=\": 5}}");
                foreach (var test in feature.Value.EnumerateObject())
                {
                    string place = $"{at}.when.{feature.Name}.{test.Name}";
                    if (!Operators.Contains(test.Name)) throw new FormatException($"{place}: unknown comparison (use {string.Join(", ", Operators)})");
                    var kind = test.Value.ValueKind;
                    bool ordering = test.Name is not ("==" or "!=");
                    if (ordering ? kind != JsonValueKind.Number : kind is not (JsonValueKind.Number or JsonValueKind.String or JsonValueKind.True or JsonValueKind.False))
                        throw new FormatException($"{place}: compares with {(ordering ? "a number" : "a number, a text or true or false")}");
                    conditions.Add(new Condition(feature.Name, test.Name, test.Value.Clone()));
                }
            }
        }
        return new Rule(conditions, WholeNumber($"{at}.prediction", p));
    }

    private static int WholeNumber(string at, JsonElement e)
        => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n)
            ? n
            : throw new FormatException($"{at}: must be a whole number, not {e.GetRawText()}");

    public override string ToString() => string.Join(", ", _experiments.Keys.Order(StringComparer.Ordinal).Select(k =>
    {
        int n = _experiments[k].Rules.Count;
        return $"{k} ({n.ToString(CultureInfo.InvariantCulture)} rule{(n == 1 ? "" : "s")})";
    }));
}
