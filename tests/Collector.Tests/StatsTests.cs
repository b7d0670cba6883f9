/*
 * Compares the Stats functions with reference numbers and with results that can be worked out by
 * hand. The functions are called directly with plain values, so the tests need no set-up and no
 * order. A whole number as the last argument of Assert.Equal is a count of decimals, while a
 * fractional one is an absolute tolerance.
 */
namespace Mintline.Collector.Tests;

/// <summary>The experiments panel's statistics against published and closed-form values.</summary>
public sealed class StatsTests
{
    // Newcombe (1998), Statistics in Medicine 17, table I: Wilson score intervals.
    [Theory]
    [InlineData(81, 263, 0.2553, 0.3662)]
    [InlineData(15, 148, 0.0624, 0.1605)]
    [InlineData(0, 20, 0.0, 0.1611)]
    [InlineData(1, 29, 0.0061, 0.1718)]
    [InlineData(0, 10, 0.0, 0.2775)]
    [InlineData(10, 10, 0.7225, 1.0)]
    public void Wilson_intervals_match_the_published_ones(long k, long n, double low, double high)
    {
        // The bounds are compared to the 4 decimals of the reference values, the share to 12
        // because it is simply k / n. The cast to double below avoids integer division.
        var p = Stats.Wilson(k, n);
        Assert.Equal(low, p.Low, 4);
        Assert.Equal(high, p.High, 4);
        Assert.Equal((double)k / n, p.Share, 12);
    }

    // Table values of the chi-square distribution's upper tail; df 2 is exp(-x/2) exactly.
    [Theory]
    [InlineData(3.841459, 1, 0.05)]
    [InlineData(6.634897, 1, 0.01)]
    [InlineData(10.827566, 1, 0.001)]
    [InlineData(4.0, 1, 0.0455002639)]
    [InlineData(5.991465, 2, 0.05)]
    [InlineData(20.0, 2, 4.539992976e-5)]
    [InlineData(9.487729, 4, 0.05)]
    [InlineData(18.307038, 10, 0.05)]
    [InlineData(23.209251, 10, 0.01)]
    [InlineData(43.772972, 30, 0.05)]
    [InlineData(0.0, 3, 1.0)]
    public void Chi_square_p_values_match_the_tables(double x, int df, double p)
        => Assert.Equal(p, Stats.ChiSquareP(x, df), p * 1e-5 + 1e-12);

    /// <summary>
    /// The tolerance scales with p, because a fixed number of decimals would accept 0 for the value
    /// at z = 6. The negative row shows that the sign of z does not matter.
    /// </summary>
    [Theory]
    [InlineData(1.959963985, 0.05)]
    [InlineData(2.575829304, 0.01)]
    [InlineData(3.290526731, 0.001)]
    [InlineData(-1.959963985, 0.05)]
    [InlineData(6.0, 1.973175e-9)]
    [InlineData(0.0, 1.0)]
    public void Two_sided_normal_p_values_match_the_tables(double z, double p)
        => Assert.Equal(p, Stats.TwoSidedNormalP(z), p * 1e-5);

    [Fact]
    public void The_two_proportion_z_test_gives_the_pooled_p_value_and_the_unpooled_interval()
    {
        // 45 of 100 against 60 of 100: pooled share 0.525, z = 2.124.
        var d = Stats.TwoProportion(45, 100, 60, 100);
        // The difference is the second share minus the first, 0.60 - 0.45, so a positive value
        // means the second group did better.
        Assert.Equal(0.15, d.Value, 12);
        Assert.Equal(0.033672069, d.P, 8);
        // The interval uses each group's own variance: the root of 0.45 * 0.55 / 100 + 0.60 * 0.40
        // / 100 is 0.06982, times 1.96 is 0.1368, and 0.15 - 0.1368 gives 0.0132.
        Assert.Equal(0.013152962, d.Low, 8);
        Assert.Equal(0.286847038, d.High, 8);
        // No difference at all.
        Assert.Equal(1.0, Stats.TwoProportion(30, 60, 30, 60).P, 12);
    }

    [Fact]
    public void Welchs_test_with_the_normal_approximation_gives_its_p_value_and_interval()
    {
        // Each group is given as mean, variance and size. The standard error is the root of 0.25 /
        // 50 + 0.36 / 40 = 0.014, which is 0.1183, so z is 0.3 / 0.1183 = 2.54.
        var d = Stats.Welch(1.0, 0.25, 50, 1.3, 0.36, 40);
        Assert.Equal(0.3, d.Value, 12);
        Assert.Equal(0.011229887, d.P, 8);
        Assert.Equal(0.068093934, d.Low, 8);
        Assert.Equal(0.531906066, d.High, 8);
    }

    [Theory]
    [InlineData(new long[] { 5000, 5000 }, 0.0, 1.0)]
    [InlineData(new long[] { 5100, 4900 }, 4.0, 0.0455002639)]
    [InlineData(new long[] { 10, 20, 30 }, 10.0, 0.006737947)]
    public void The_sample_ratio_check_is_a_chi_square_of_the_players_per_group_against_an_even_split(long[] counts, double chi, double p)
    {
        // For 10, 20 and 30 an even split expects 20 each: 100 / 20 + 0 + 100 / 20 = 10. With 2
        // degrees of freedom p is exp(-5) = 0.0067.
        var (x, pValue) = Stats.SampleRatio(counts);
        Assert.Equal(chi, x, 9);
        Assert.Equal(p, pValue, 8);
    }

    [Fact]
    public void The_sample_ratio_check_takes_the_intended_shares()
    {
        // 90/10 intended, 880/120 seen: chi-square 4.444 on 1 degree of freedom.
        var (x, p) = Stats.SampleRatio(new long[] { 880, 120 }, new[] { 0.9, 0.1 });
        // The shares expect 900 and 100, and both counts are off by 20. Had the shares been
        // ignored, the even split of 500 each would give 577.6.
        Assert.Equal(400.0 / 900 + 400.0 / 100, x, 9);
        Assert.Equal(Stats.ChiSquareP(x, 1), p, 12);
        Assert.True(p < 0.05);
    }

    /// <summary>
    /// Both limits are inclusive: 5 successes among 30 players is just enough. In the 97 of 100 row
    /// it is the 3 failures that fall short.
    /// </summary>
    [Theory]
    [InlineData(3, 20, true)]     // too few players
    [InlineData(2, 100, true)]    // too few successes for a normal approximation
    [InlineData(97, 100, true)]   // too few failures
    [InlineData(50, 100, false)]
    [InlineData(5, 30, false)]
    public void A_group_is_too_small_below_30_players_or_5_of_either_outcome(long k, long n, bool tooSmall)
        => Assert.Equal(tooSmall, Stats.Wilson(k, n).TooSmall);
}
