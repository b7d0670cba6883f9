/*
 * Checks the shipped content set against the design rules for level templates and upgrade tables.
 * Some tests look across the whole set of templates for at least one with a given feature, while
 * the theory holds each template to the same minimum. The last two tests walk the upgrade tables
 * and compare each level with the one before. The level tests go through Elements, which picks one
 * kind of element out of one template by file name.
 */
using Mintline.Engine;
using Mintline.Game;
using Velmora.Content;

namespace Mintline.Tests.ContentChecks;

/// <summary>What every shipped level template is designed to hold, and the shape of the progression.</summary>
public class ShippedLevelDesignTests
{
    /// <summary>
    /// Loaded once and shared by the tests in this class. An exception here surfaces as a type
    /// initializer failure, so broken content fails them all and not just one.
    /// </summary>
    private static readonly ContentSet Content = GameContent.LoadOrThrow(Resources.ContentRoot);

    /// <summary>
    /// Takes the file names from the loaded set, so a newly shipped level gets its own theory case
    /// without an edit here.
    /// </summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var (file, _) in Content.Get<LevelsSection>().Levels) data.Add(file);
        return data;
    }

    /// <summary>
    /// Single throws when the file name is unknown or listed twice. The result keeps the template's
    /// own order, so callers that need road order must sort by Z.
    /// </summary>
    private static List<T> Elements<T>(string file) where T : ElementSpec
        => Content.Get<LevelsSection>().Levels.Single(l => l.file == file).level.Elements.Select(e => e.Spec).OfType<T>().ToList();

    [Fact]
    public void There_are_at_least_twelve_templates()
        => Assert.True(Content.Get<LevelsSection>().Levels.Count >= 12);

    private static IEnumerable<string> Files => Content.Get<LevelsSection>().Levels.Select(l => l.file);

    [Fact]
    public void The_templates_combine_the_elements_in_new_ways()
    {
        // Groups of three walls.
        Assert.Contains(Files, f => Elements<WallSpec>(f).Where(w => w.Group.Length > 0).GroupBy(w => w.Group).Any(g => g.Count() == 3));
        // A lock in a group, and a lock right behind a group (the next wall after it, with no road stretch between).
        Assert.Contains(Files, f => Elements<WallSpec>(f).Any(w => w.Group.Length > 0 && w.Lock > 0));
        // Sorts the walls by Z and looks at neighbours. A grouped wall at 10 followed by an
        // ungrouped locked wall at 20 matches, unless some road's Z lies strictly between 10 and
        // 20.
        Assert.Contains(Files, f =>
        {
            var walls = Elements<WallSpec>(f).OrderBy(w => w.Z).ToList();
            var roads = Elements<PressAreaSpec>(f).Where(a => a.Area == PressAreaKind.Road).ToList();
            return walls.Zip(walls.Skip(1)).Any(p => p.First.Group.Length > 0 && p.Second.Group.Length == 0 && p.Second.Lock > 0
                && !roads.Any(r => r.Z > p.First.Z && r.Z < p.Second.Z));
        });
        // A long treadmill run.
        Assert.Contains(Files, f => Elements<PressAreaSpec>(f).Any(a => a.Area == PressAreaKind.Road && a.Length >= 60f));
        // Boards of different shapes: widths, depths of rows and numbers of pots.
        var boards = Files.Select(f => Elements<PlinkoSpec>(f).Single()).ToList();
        // A shape is the whole triple, so boards that differ only in their number of pots still
        // count as two shapes.
        Assert.True(boards.Select(b => (b.Width, b.Rows, b.Pots.Count)).Distinct().Count() >= 8, "fewer than 8 board shapes");
        Assert.True(boards.Max(b => b.Width) - boards.Min(b => b.Width) >= 3f);
        Assert.True(boards.Max(b => b.Rows) - boards.Min(b => b.Rows) >= 5);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_template_has_plates_walls_of_every_sort_a_board_and_a_row_of_rising_piggy_banks(string file)
    {
        var roads = Elements<PressAreaSpec>(file).Where(a => a.Area == PressAreaKind.Road).ToList();
        Assert.NotEmpty(roads);
        // MinBy gives null only for an empty list, which the assertion above has ruled out.
        var firstRoad = roads.MinBy(a => a.Z)!;
        // Both ends count: a first road at 20 with length 30 accepts a plate anywhere from 20 to
        // 50.
        Assert.Contains(Elements<PlateSpec>(file), p => p.Z >= firstRoad.Z && p.Z <= firstRoad.Z + firstRoad.Length);

        var walls = Elements<WallSpec>(file);
        var rate = walls.Where(w => w.Type == WallType.PressRate).ToList();
        Assert.Contains(rate, w => w.Value > 0f);
        Assert.Contains(rate, w => w.Value < 0f);
        Assert.Contains(walls, w => w.Type == WallType.PressPower);
        Assert.Contains(walls, w => w.Lock > 0);
        // One group of two or three walls is enough; groups of other sizes are not forbidden.
        Assert.Contains(walls.Where(w => w.Group.Length > 0).GroupBy(w => w.Group), g => g.Count() is 2 or 3);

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
        // Strictly rising, so two neighbouring levels with coins of equal value fail.
        for (int i = 1; i < values.Count; i++) Assert.True(values[i] > values[i - 1], $"coin of level {i} is worth {values[i]}, no more than level {i - 1}");
        var presses = Content.Get<PressesSection>();
        // Duplicates are dropped and the rest sorted, so the cylinder counts in use must be
        // exactly 1, 2 and 3: a missing count fails, and so does a 4.
        Assert.Equal(new[] { 1, 2, 3 }, levels.Select(l => presses.Find(l.Press)!.Cylinders).Distinct().OrderBy(n => n));
        Assert.Equal(levels.Count, levels.Select(l => l.Plate).Distinct().Count());
        Assert.Equal(levels.Count, levels.Select(l => l.Coin).Distinct().Count());
    }

    [Fact]
    public void No_upgrade_level_is_worth_less_than_the_one_before_and_every_price_is_above_the_last()
    {
        var u = Content.Get<UpgradesSection>();
        var coins = Content.Get<CoinsSection>().Types;
        var presses = Content.Get<PressesSection>();
        // Worth may stay level from one step to the next, but the price must rise each time. With
        // five levels, i runs from 1 to 4 and prices 0 to 4 are compared.
        void Check<T>(string name, PriceCurve curve, IReadOnlyList<T> levels, Func<T, float> worth)
        {
            // The same price formula serves all four curves; only the three curve numbers differ
            // between the calls.
            var so = new FinishUpgradeSO { value = curve.Value, increment = curve.Increment, expo = curve.Expo };
            for (int i = 1; i < levels.Count; i++)
            {
                Assert.True(worth(levels[i]) >= worth(levels[i - 1]), $"{name} level {i} is worth less than level {i - 1}");
                Assert.True(so.CalculatePrice(i) > so.CalculatePrice(i - 1), $"{name}: the level after {i} costs no more than the one after {i - 1}");
            }
        }
        // Worth is what one stamp makes: a coin of 4 under two cylinders counts 8, against 3 for a
        // coin of 3 under one.
        Check("pressPower", u.PressPowerPrice, u.PressPower, l => coins[l.Coin].Value * presses.Find(l.Press)!.Cylinders);
        Check("pressRate", u.PressRatePrice, u.PressRate, r => r);
        Check("plinko", u.PlinkoPrice, u.Plinko, l => l.ValueFactor);
        Check("finish", u.FinishPrice, u.Finish, f => f);
        // The last entry is the table's highest rate, because the check above has shown that the
        // rates never fall.
        Assert.True(u.PressRate[^1] <= u.MaxPressRateValue, "the table's top rate lies above the most walls may give");
    }
}
