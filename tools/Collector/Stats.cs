namespace Mintline.Collector;

/// <summary>A share with its 95% interval.</summary>
public sealed record Proportion(long N, long K, double Share, double Low, double High, bool TooSmall);

/// <summary>A difference to the baseline group with its 95% interval and two-sided p-value.</summary>
public sealed record Difference(double Value, double Low, double High, double P);

/// <summary>The statistics the experiments panel shows.</summary>
public static class Stats
{
    public const double Z95 = 1.959963984540054;

    /// <summary>Below this many players (or player-days) a group shows "too small" instead of a number.</summary>
    public const long MinGroup = 30;

    /// <summary>A proportion also needs this many successes and failures for its normal-approximation tests.</summary>
    public const long MinOutcomes = 5;

    /// <summary>Wilson score interval: stays inside [0, 1] and honest at 0 or n successes.</summary>
    public static Proportion Wilson(long k, long n)
    {
        if (n <= 0) return new Proportion(0, 0, 0, 0, 0, true);
        double p = (double)k / n, z2 = Z95 * Z95;
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        double half = Z95 / (1 + z2 / n) * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n));
        return new Proportion(n, k, p, Math.Max(0, centre - half), Math.Min(1, centre + half), TooSmall(k, n));
    }

    public static bool TooSmall(long k, long n) => n < MinGroup || k < MinOutcomes || n - k < MinOutcomes;

    /// <summary>
    /// Two-proportion z-test of group b against group a: the difference b - a with its unpooled normal
    /// interval, and the p-value of the pooled test.
    /// </summary>
    public static Difference TwoProportion(long ka, long na, long kb, long nb)
    {
        if (na <= 0 || nb <= 0) return new Difference(double.NaN, double.NaN, double.NaN, double.NaN);
        double pa = (double)ka / na, pb = (double)kb / nb, d = pb - pa;
        double se = Math.Sqrt(pa * (1 - pa) / na + pb * (1 - pb) / nb);
        double pooled = (double)(ka + kb) / (na + nb);
        double se0 = Math.Sqrt(pooled * (1 - pooled) * (1.0 / na + 1.0 / nb));
        double p = se0 == 0 ? (d == 0 ? 1 : 0) : TwoSidedNormalP(d / se0);
        return new Difference(d, d - Z95 * se, d + Z95 * se, p);
    }

    /// <summary>
    /// Welch's t-test of two means (b - a) with the normal approximation to t, which the group sizes
    /// the panel accepts (30 or more) make close.
    /// </summary>
    public static Difference Welch(double meanA, double varA, long na, double meanB, double varB, long nb)
    {
        if (na < 2 || nb < 2) return new Difference(double.NaN, double.NaN, double.NaN, double.NaN);
        double d = meanB - meanA;
        double se = Math.Sqrt(varA / na + varB / nb);
        double p = se == 0 ? (d == 0 ? 1 : 0) : TwoSidedNormalP(d / se);
        return new Difference(d, d - Z95 * se, d + Z95 * se, p);
    }

    /// <summary>Mean, sample variance and the mean's 95% normal interval from a count, sum and sum of squares.</summary>
    public static (double mean, double variance, double low, double high) Mean(long n, double sum, double sumSquares)
    {
        if (n <= 0) return (0, 0, 0, 0);
        double mean = sum / n;
        double variance = n < 2 ? 0 : Math.Max(0, (sumSquares - sum * mean) / (n - 1));
        double half = Z95 * Math.Sqrt(variance / n);
        return (mean, variance, mean - half, mean + half);
    }

    /// <summary>
    /// Sample-ratio-mismatch check: chi-square goodness of fit of the counts against the expected
    /// shares (an even split when none are given).
    /// </summary>
    public static (double chiSquare, double p) SampleRatio(IReadOnlyList<long> counts, IReadOnlyList<double>? shares = null)
    {
        if (counts.Count < 2) return (0, 1);
        double total = counts.Sum();
        double shareSum = shares?.Sum() ?? counts.Count;
        double x = 0;
        for (int i = 0; i < counts.Count; i++)
        {
            double expected = total * (shares?[i] ?? 1) / shareSum;
            if (expected <= 0) continue;
            x += (counts[i] - expected) * (counts[i] - expected) / expected;
        }
        return (x, ChiSquareP(x, counts.Count - 1));
    }

    /// <summary>Upper tail of the chi-square distribution: the regularised upper incomplete gamma Q(df/2, x/2).</summary>
    public static double ChiSquareP(double x, int df)
    {
        if (df <= 0) throw new ArgumentOutOfRangeException(nameof(df));
        if (x <= 0) return 1;
        return UpperGamma(df / 2.0, x / 2.0);
    }

    public static double TwoSidedNormalP(double z) => Erfc(Math.Abs(z) / Math.Sqrt(2));

    /// <summary>Q(a, x) by its series below a + 1 and its continued fraction above (Lentz).</summary>
    internal static double UpperGamma(double a, double x)
    {
        double lnPrefix = a * Math.Log(x) - x - LogGamma(a);
        if (x < a + 1)
        {
            double term = 1 / a, sum = term;
            for (int n = 1; n < 10_000; n++)
            {
                term *= x / (a + n);
                sum += term;
                if (Math.Abs(term) < Math.Abs(sum) * 1e-16) break;
            }
            return Math.Max(0, 1 - sum * Math.Exp(lnPrefix));
        }
        const double tiny = 1e-300;
        double b = x + 1 - a, c = 1 / tiny, d = 1 / b, h = d;
        for (int i = 1; i < 10_000; i++)
        {
            double an = -i * (i - a);
            b += 2;
            d = an * d + b;
            if (Math.Abs(d) < tiny) d = tiny;
            c = b + an / c;
            if (Math.Abs(c) < tiny) c = tiny;
            d = 1 / d;
            double delta = d * c;
            h *= delta;
            if (Math.Abs(delta - 1) < 1e-16) break;
        }
        return Math.Exp(lnPrefix) * h;
    }

    /// <summary>Lanczos approximation (g = 7, 9 terms), about 15 significant digits.</summary>
    internal static double LogGamma(double x)
    {
        if (x < 0.5) return Math.Log(Math.PI / Math.Abs(Math.Sin(Math.PI * x))) - LogGamma(1 - x);
        double[] g = { 0.99999999999980993, 676.5203681218851, -1259.1392167224028, 771.32342877765313, -176.61502916214059,
            12.507343278686905, -0.13857109526572012, 9.9843695780195716e-6, 1.5056327351493116e-7 };
        x -= 1;
        double a = g[0], t = x + 7.5;
        for (int i = 1; i < 9; i++) a += g[i] / (x + i);
        return 0.5 * Math.Log(2 * Math.PI) + (x + 0.5) * Math.Log(t) - t + Math.Log(a);
    }

    /// <summary>erfc through Q(1/2, x^2), which keeps small tails accurate.</summary>
    internal static double Erfc(double x)
    {
        if (x == 0) return 1;
        double q = UpperGamma(0.5, x * x);
        return x > 0 ? q : 2 - q;
    }
}
