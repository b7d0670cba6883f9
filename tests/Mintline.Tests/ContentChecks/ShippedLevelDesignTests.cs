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

    private static List<T> Elements<T>(string file) where T : ElementSpec
        => Content.Get<LevelsSection>().Levels.Single(l => l.file == file).level.Elements.Select(e => e.Spec).OfType<T>().ToList();

    [Fact]
    public void There_are_at_least_six_templates()
        => Assert.True(Content.Get<LevelsSection>().Levels.Count >= 6);

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_template_has_plates_walls_of_every_sort_a_board_and_a_row_of_rising_piggy_banks(string file)
    {
        var roads = Elements<PressAreaSpec>(file).Where(a => a.Area == PressAreaKind.Road).ToList();
        Assert.NotEmpty(roads);
        var firstRoad = roads.MinBy(a => a.Z)!;
        Assert.Contains(Elements<PlateSpec>(file), p => p.Z >= firstRoad.Z && p.Z <= firstRoad.Z + firstRoad.Length);

        var walls = Elements<WallSpec>(file);
        var rate = walls.Where(w => w.Type == WallType.PressRate).ToList();
        Assert.Contains(rate, w => w.Value > 0f);
        Assert.Contains(rate, w => w.Value < 0f);
        Assert.Contains(walls, w => w.Type == WallType.PressPower);
        Assert.Contains(walls, w => w.Lock > 0);
        Assert.Contains(walls.Where(w => w.Group.Length > 0).GroupBy(w => w.Group), g => g.Count() == 2);

        var board = Assert.Single(Elements<PlinkoSpec>(file));
        Assert.True(board.Pots.Count >= 7);

        var banks = Assert.Single(Elements<PiggyBanksSpec>(file));
        Assert.True(banks.Count >= 8);
        Assert.True(banks.HealthStep > 0f);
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
