using System.Text.Json;
using Mintline.Engine;
using Mintline.Game;

namespace Mintline.Tests.ContentChecks;

/// <summary>What every shipped level template is designed to hold, and the shape of the progression.</summary>
public class ShippedLevelDesignTests
{
    private static readonly GameContent Content = GameContent.LoadOrThrow(Resources.ContentRoot);

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var (file, _) in Content.Get<LevelsSection>().Levels) data.Add(file);
        return data;
    }

    private static List<JsonElement> Elements(string file, string kind)
        => Content.Get<LevelsSection>().Levels.Single(l => l.file == file).level.Elements
            .Where(e => e.GetProperty("kind").GetString() == kind).ToList();

    private static float F(JsonElement e, string name, float fallback = 0f) => e.TryGetProperty(name, out var v) ? v.GetSingle() : fallback;

    [Fact]
    public void There_are_at_least_six_templates()
        => Assert.True(Content.Get<LevelsSection>().Levels.Count >= 6);

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_template_has_plates_walls_of_every_sort_a_board_and_a_row_of_rising_piggy_banks(string file)
    {
        var roads = Elements(file, "pressArea").Where(a => a.GetProperty("area").GetString() == "Road").ToList();
        Assert.NotEmpty(roads);
        float firstRoad = roads.Min(a => F(a, "z"));
        Assert.Contains(Elements(file, "plate"), p => F(p, "z") >= firstRoad && F(p, "z") <= firstRoad + F(roads.First(a => F(a, "z") == firstRoad), "length"));

        var walls = Elements(file, "wall");
        var rate = walls.Where(w => w.GetProperty("type").GetString() == "pressRate").ToList();
        Assert.Contains(rate, w => F(w, "value") > 0f);
        Assert.Contains(rate, w => F(w, "value") < 0f);
        Assert.Contains(walls, w => w.GetProperty("type").GetString() == "pressPower");
        Assert.Contains(walls, w => F(w, "lock") > 0f);
        Assert.Contains(walls.Where(w => w.TryGetProperty("group", out _)).GroupBy(w => w.GetProperty("group").GetString()), g => g.Count() == 2);

        var board = Assert.Single(Elements(file, "plinko"));
        Assert.True(board.GetProperty("pots").GetArrayLength() >= 7);

        var banks = Assert.Single(Elements(file, "piggyBanks"));
        Assert.True(F(banks, "count") >= 8);
        Assert.True(F(banks, "healthStep") > 0f);
    }

    [Fact]
    public void Press_power_rises_through_at_least_five_levels_of_one_two_and_three_presses_with_a_coin_and_plate_of_their_own()
    {
        var coins = Content.Get<CoinsSection>().Types;
        var levels = Content.Get<UpgradesSection>().PressPower;
        Assert.True(levels.Count >= 5);
        var values = levels.Select(l => coins[l.Coin].Value).ToList();
        for (int i = 1; i < values.Count; i++) Assert.True(values[i] > values[i - 1], $"coin of level {i} is worth {values[i]}, no more than level {i - 1}");
        var presses = Content.Get<PressesSection>();
        Assert.Equal(new[] { 1, 2, 3 }, levels.Select(l => presses.Find(l.Press)!.Cylinders).Distinct().OrderBy(n => n));
        Assert.Equal(levels.Count, levels.Select(l => l.Plate).Distinct().Count());
        Assert.Equal(levels.Count, levels.Select(l => l.Coin).Distinct().Count());
    }
}
