using System.Text.Json;
using Mintline.Engine;
using Velmora;

namespace Mintline.Game;

/// <summary>
/// Rules about a level as a whole, which no single element can check: a level must have piggy banks (reaching a
/// whole one ends a run) and a finish line behind them (where a run that broke them all ends), everything stands on
/// the road, the walls of a group stand side by side,
/// a lock has a wall area in front of it from which coins can reach it, a Plinko board lets the largest coin fall
/// between its pegs, and every key of an element is one its builder reads (a misspelt key would silently fall back
/// to its default).
/// </summary>
public sealed class LevelRulesSection : IContentSection
{
    public string File => "levels/levels.json";

    // After the levels and the coin movement, whose ray distance says how far a thrown coin reaches.
    public int Order => 60;

    /// <summary>The keys each element kind reads; a kind missing here is not checked for unknown keys.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> KnownKeys = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["pressArea"] = new[] { "area", "z", "length" },
        ["plate"] = new[] { "x", "z", "width", "depth" },
        ["wall"] = new[] { "type", "z", "x", "width", "value", "divisor", "lock", "group" },
        ["plinko"] = new[] { "z", "rows", "width", "height", "endDistance", "pots" },
        ["piggyBanks"] = new[] { "z", "count", "spacing", "health", "healthStep", "income", "incomeStep" },
        ["fakeFinish"] = new[] { "z" },
        ["finishLine"] = new[] { "z" },
    };

    public void Load(GameContent content, ContentErrors errors)
    {
        var levels = content.TryGet<LevelsSection>();
        if (levels is null) return;
        float reach = content.TryGet<CoinMovementSection>()?.Data.WallRayDistance ?? new CoinMoveDataSO().WallRayDistance;
        var widest = content.TryGet<CoinsSection>()?.Types.Values.MaxBy(c => c.Radius);
        foreach (var (file, level) in levels.Levels) Check(file, level, reach, widest, errors);
    }

    // A coin needs this much room beyond its own width to roll through between two pegs.
    public const float PegClearance = 0.04f;

    private static void Check(string file, LevelFile level, float reach, CoinType? widest, ContentErrors errors)
    {
        var wallAreas = new List<(float from, float to)>();
        var groups = new Dictionary<string, (float z, string field)>(StringComparer.Ordinal);
        var locks = new List<(float z, string field)>();
        bool piggyBanks = false;
        float lastPiggyBank = float.NegativeInfinity, finishLine = float.NegativeInfinity;
        for (int i = 0; i < level.Elements.Count; i++)
        {
            var e = level.Elements[i];
            string field = $"elements[{i}]";
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("kind", out var k) || k.GetString() is not { } kind) continue;
            if (KnownKeys.TryGetValue(kind, out var keys))
                foreach (var p in e.EnumerateObject())
                    if (p.Name != "kind" && !keys.Contains(p.Name, StringComparer.Ordinal))
                        errors.Add(file, $"{field}.{p.Name}", $"unknown key for a {kind}; it reads {string.Join(", ", keys)}");
            float z = Json.Float(e, "z", 0f, file, field, null);
            if (z > level.Length) errors.Add(file, field + ".z", $"stands at {z} m, beyond the end of the road ({level.Length} m)");
            switch (kind)
            {
                case "piggyBanks":
                    piggyBanks = true;
                    int count = Json.Int(e, "count", 5, file, field, null);
                    float spacing = Json.Float(e, "spacing", 6f, file, field, null);
                    float last = z + (count - 1) * spacing;
                    if (last > level.Length) errors.Add(file, field + ".count", $"the last piggy bank stands at {last} m, beyond the end of the road ({level.Length} m)");
                    lastPiggyBank = MathF.Max(lastPiggyBank, last);
                    break;
                case "finishLine":
                    finishLine = MathF.Max(finishLine, z);
                    break;
                case "pressArea" when Json.Text(e, "area", "", file, field, null) == "Wall":
                    wallAreas.Add((z, z + Json.Float(e, "length", 10f, file, field, null)));
                    break;
                case "wall":
                    string group = Json.Text(e, "group", "", file, field, null);
                    if (group.Length > 0)
                    {
                        if (!groups.TryGetValue(group, out var first)) groups[group] = (z, field);
                        else if (MathF.Abs(first.z - z) > 0.01f)
                            errors.Add(file, field + ".z", $"the walls of group \"{group}\" stand side by side: {first.field} is at {first.z} m, this one at {z} m");
                    }
                    if (Json.Int(e, "lock", 0, file, field, null) > 0) locks.Add((z, field));
                    break;
                case "plinko" when widest is not null:
                    var board = PlinkoBuilder.ReadSpec(e, file);
                    float gap = board.NarrowestGap, needed = 2f * widest.Radius + PegClearance;
                    if (gap < needed)
                        errors.Add(file, field + ".rows", $"{board.Rows} rows over a {board.Height} m board leave {gap:0.###} m between pegs; " +
                            $"the widest coin ({widest.Id}) needs {needed:0.###} m and would jam: use fewer rows or a taller board");
                    break;
            }
        }
        if (!piggyBanks) errors.Add(file, "elements", "no piggyBanks: a run only ends when the player reaches a whole piggy bank");
        else if (finishLine <= lastPiggyBank)
            errors.Add(file, "elements", $"no finishLine behind the last piggy bank ({lastPiggyBank} m): a run that breaks every piggy bank would never end");
        foreach (var (z, field) in locks)
            if (!wallAreas.Any(a => a.from < z && a.to > z - reach))
                errors.Add(file, field + ".lock", $"no Wall press area within {reach} m before the wall, so no coin can reach its lock and it never opens");
    }
}

/// <summary>The framework's settings file (content/Velmora/VelmoraSettings.json): it must read as the settings record.</summary>
public sealed class FrameworkSettingsSection : IContentSection
{
    public string File => VelmoraSettings.ResourcePath + ".json";
    public int Order => 5;

    public void Load(GameContent content, ContentErrors errors)
    {
        using var doc = content.ReadJson(File, errors);
        if (doc is null) return;
        VelmoraSettings? s;
        try
        {
            s = doc.RootElement.Deserialize<VelmoraSettings>(Resources.Json);
        }
        catch (JsonException e)
        {
            errors.Add(File, string.IsNullOrEmpty(e.Path) ? "(file)" : e.Path.TrimStart('$', '.'), e.Message.Split(" Path:")[0]);
            return;
        }
        if (s is null)
        {
            errors.Add(File, "(file)", "holds null instead of the settings");
            return;
        }
        errors.Require(s.PushInterval > 0f, File, "PushInterval", $"must be more than 0 seconds, not {s.PushInterval}");
        for (int i = 0; i < s.ABTestElements.Count; i++)
        {
            var t = s.ABTestElements[i];
            errors.Require(t.Percent is >= 0f and <= 1f, File, $"ABTestElements[{i}].Percent", $"must lie between 0 and 1, not {t.Percent}");
            errors.Require(t.GroupCount is >= 1 and <= 10, File, $"ABTestElements[{i}].GroupCount", $"must lie between 1 and 10, not {t.GroupCount}");
        }
        for (int i = 0; i < s.ExperimentElements.Count; i++)
            errors.Require(s.ExperimentElements[i].Percent is >= 0f and <= 1f, File, $"ExperimentElements[{i}].Percent", $"must lie between 0 and 1, not {s.ExperimentElements[i].Percent}");
    }
}
