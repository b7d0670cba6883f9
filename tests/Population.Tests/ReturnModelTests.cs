/*
 * Pins the return chance to worked values, then checks that the draws made from it repeat for a
 * seed and, over many devices, come out at that chance. The tests share one model, which holds the
 * parameters alone. The last test turns to the device plan, whose launches on the install day must
 * start at the install minute.
 */
namespace Mintline.Population.Tests;

public sealed class ReturnModelTests
{
    /// <summary>
    /// The expected chances fit 0.45 - 0.1 ln(1 + days) + 0.08 ln(1 + money / 200) + 0.004
    /// upgrades, held within 0.02 to 0.9. For 7 days, 2000 and 20: 0.45 - 0.2079 + 0.1918 + 0.08 =
    /// 0.5139.
    /// </summary>
    private static readonly ReturnModel Model = new(Base: 0.45, PerLogDay: 0.1, PerLogGain: 0.08, GainScale: 200, PerUpgrade: 0.004, Floor: 0.02, Ceiling: 0.9);

    [Theory]
    // days since install, money, upgrades, chance
    [InlineData(1, 0, 0, 0.3807)]
    [InlineData(7, 0, 0, 0.2421)]
    [InlineData(7, 2000, 20, 0.5139)]
    [InlineData(30, 0, 0, 0.1066)]
    [InlineData(13, 1e9, 500, 0.9)]
    [InlineData(1000, 0, 0, 0.02)]
    public void The_chance_falls_with_days_and_rises_with_gains_within_its_bounds(int days, double money, int upgrades, double chance)
        => Assert.Equal(chance, Model.Chance(days, money, upgrades), 4);

    [Fact]
    public void The_draws_of_a_seed_are_fixed_so_a_population_is_the_same_on_any_machine()
    {
        string Pattern(int seed) => string.Concat(Enumerable.Range(1, 24).Select(d => Model.Returns(seed, d, 1, 0, 0) ? '1' : '0'));
        // The literal catches a changed draw, which comparing two calls in one process cannot.
        Assert.Equal("000100110010001000100101", Pattern(1));
        Assert.Equal(Pattern(1), Pattern(1));
        Assert.NotEqual(Pattern(1), Pattern(2));
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(7, 2000, 20)]
    [InlineData(3, 50, 2)]
    public void Over_many_devices_the_share_that_returns_is_the_chance(int days, double money, int upgrades)
    {
        const int devices = 20_000;
        int back = Enumerable.Range(1, devices).Count(d => Model.Returns(7, d, days, money, upgrades));
        // The standard deviation of a share over 20,000 independent draws is at most about 0.0035,
        // so 0.01 allows nearly three of them.
        Assert.InRange(back / (double)devices - Model.Chance(days, money, upgrades), -0.01, 0.01);
    }

    [Fact]
    public void A_device_plan_depends_on_the_seed_and_its_number_alone()
    {
        var content = PopulationContent.Load(Path.Combine(AppContext.BaseDirectory, PopulationContent.DefaultFile), new List<string>())!;
        var a = DevicePlan.For(1, 17, content);
        Assert.Equal(a, DevicePlan.For(1, 17, content));
        var day = a.Day(1, a.InstallDay, new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero), content);
        Assert.Equal(a.InstallMinute, (int)day[0].At.TimeOfDay.TotalMinutes);
        // Launches of a day never overlap and stay on that day.
        Assert.All(day.Zip(day.Skip(1)), p => Assert.True(p.Second.At >= p.First.At.AddMinutes(p.First.Levels + 10)));
        Assert.All(day, s => Assert.Equal(a.InstallDay, (s.At.Date - new DateTime(2027, 1, 1)).Days));
    }
}
