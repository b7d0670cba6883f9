using Velmora.Content;

namespace Mintline.Game;

/// <summary>
/// Rules about a level as a whole, which no single element can check: a level must have piggy banks (reaching a
/// whole one ends a run) and a finish line behind them (where a run that broke them all ends), everything stands on
/// the road, the walls of a group stand side by side, a lock has a wall area in front of it from which coins can
/// reach it, and a Plinko board lets the largest coin fall between its pegs. The rules read the elements' specs.
/// </summary>
public sealed class LevelRulesSection : IContentSection
{
    public string File => "levels/levels.json";

    // After the levels and the coin movement, whose ray distance says how far a thrown coin reaches.
    public int Order => 60;

    public void Load(ContentSet content, ContentErrors errors)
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
            if (level.Elements[i].Spec is not { } spec) continue;
            string field = $"elements[{i}]";
            if (spec.Z > level.Length) errors.Add(file, field + ".z", $"stands at {spec.Z} m, beyond the end of the road ({level.Length} m)");
            switch (spec)
            {
                case PiggyBanksSpec row:
                    piggyBanks = true;
                    if (row.LastZ > level.Length) errors.Add(file, field + ".count", $"the last piggy bank stands at {row.LastZ} m, beyond the end of the road ({level.Length} m)");
                    lastPiggyBank = MathF.Max(lastPiggyBank, row.LastZ);
                    break;
                case FinishLineSpec line:
                    finishLine = MathF.Max(finishLine, line.Z);
                    break;
                case PressAreaSpec { Area: PressAreaKind.Wall } area:
                    wallAreas.Add((area.Z, area.Z + area.Length));
                    break;
                case WallSpec wall:
                    if (wall.Group.Length > 0)
                    {
                        if (!groups.TryGetValue(wall.Group, out var first)) groups[wall.Group] = (wall.Z, field);
                        else if (MathF.Abs(first.z - wall.Z) > 0.01f)
                            errors.Add(file, field + ".z", $"the walls of group \"{wall.Group}\" stand side by side: {first.field} is at {first.z} m, this one at {wall.Z} m");
                    }
                    if (wall.Lock > 0) locks.Add((wall.Z, field));
                    break;
                case PlinkoSpec board when widest is not null:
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
