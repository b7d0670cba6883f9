/*
 * Turns the dashboard's query string into a filter and defines the immutable records in which its
 * numbers are returned. Parse reads the values one by one and builds the filter through copies,
 * stopping at the first bad value with a message in place of a filter. Days travel inside the
 * filter as whole numbers counted from 1970-01-01, and DayText turns such a number back into text.
 * SqliteEventStore.ReadSummaryAsync takes the finished filter and returns a Summary, which holds
 * the other result records.
 */
using System.Globalization;

namespace Mintline.Collector;

/// <summary>What the dashboard is filtered by; days are UTC day numbers, levels as the player sees them (1 first).</summary>
public sealed record SummaryFilter
{
    /// <summary>
    /// Null means that the query named no such day. Parse lets From equal To, which names a single
    /// day; a filter built directly gets none of Parse's checks.
    /// </summary>
    public long? From { get; init; }
    public long? To { get; init; }
    public string? Version { get; init; }
    public string? Platform { get; init; }
    /// <summary>
    /// Parse sets AbTest and AbGroup together from the one "ab" value, so after parsing both are
    /// null or both are filled.
    /// </summary>
    public string? AbTest { get; init; }
    public string? AbGroup { get; init; }
    /// <summary>
    /// Stays at 10 when the query gives no level. Parse accepts 1 to 1,000,000.
    /// </summary>
    public int Level { get; init; } = 10;
    public string? A { get; init; }
    public string? B { get; init; }

    /// <summary>The clock the operations panel's "last five minutes" is measured on.</summary>
    public long NowMs { get; init; } = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Puts back together what Parse split: test "price_test" and group "1" give "price_test:1".
    /// </summary>
    public string? Ab => AbTest is null ? null : AbTest + ":" + AbGroup;

    /// <summary>
    /// These are the names Parse looks up, so a new query value has to be added in both places.
    /// "ab" is one key although it fills two properties.
    /// </summary>
    public static readonly string[] Keys = { "from", "to", "version", "platform", "ab", "level", "a", "b" };

    /// <summary>The filter of a query string, or a one-line reason it is refused.</summary>
    public static (SummaryFilter? filter, string? error) Parse(IQueryCollection q, long nowMs)
    {
        // A missing or blank value becomes null, so "level=" counts as not given. A repeated key
        // is joined with a comma: "level=3&level=4" yields "3,4", which the number check below
        // refuses.
        string? Get(string k) => q.TryGetValue(k, out var v) && !string.IsNullOrWhiteSpace(v) ? v.ToString().Trim() : null;
        var f = new SummaryFilter { NowMs = nowMs, Version = Get("version"), Platform = Get("platform"), A = Get("a"), B = Get("b") };
        foreach (var key in new[] { "from", "to" })
        {
            if (Get(key) is not { } s) continue;
            // The exact format and the invariant culture make the result independent of the
            // server's locale; "2024-2-3" fails for want of two-digit parts.
            if (!DateOnly.TryParseExact(s, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
                return (null, $"{key} must be a day written YYYY-MM-DD, not \"{s}\"");
            // DayNumber counts from 0001-01-01, so the epoch's own number is taken off: 1970-01-01
            // becomes 0, 1970-01-02 becomes 1, and earlier days are negative.
            long day = d.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;
            f = key == "from" ? f with { From = day } : f with { To = day };
        }
        // A comparison with a null side is false, so a range open at either end passes.
        if (f.From > f.To) return (null, "from must not be after to");
        if (Get("ab") is { } ab)
        {
            // The last colon splits, so a test name may contain colons itself: "a:b:1" gives test
            // "a:b" and group "1".
            int colon = ab.LastIndexOf(':');
            // Covers no colon (-1), an empty test (0) and an empty group (colon in last place).
            if (colon <= 0 || colon == ab.Length - 1) return (null, $"ab must be test:group, such as price_test:1, not \"{ab}\"");
            f = f with { AbTest = ab[..colon], AbGroup = ab[(colon + 1)..] };
        }
        if (Get("level") is { } l)
        {
            // Text too large for an int makes TryParse fail, so it gets the same message as a word
            // or a number out of range.
            if (!int.TryParse(l, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) || level < 1 || level > 1_000_000)
                return (null, $"level must be a level number from 1, not \"{l}\"");
            f = f with { Level = level };
        }
        return (f, null);
    }

    /// <summary>
    /// The inverse of the conversion in Parse: 0 gives "1970-01-01" and -1 gives "1969-12-31". A
    /// sum outside DateOnly's range throws.
    /// </summary>
    public static string DayText(long day) => DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

public sealed record Extent(string? FirstDay, string? LastDay);
public sealed record AbChoice(string Test, IReadOnlyList<string> Groups);
public sealed record Choices(IReadOnlyList<string> Versions, IReadOnlyList<string> Platforms, IReadOnlyList<AbChoice> AbTests, IReadOnlyList<string> Experiments);
public sealed record Totals(long Events, long Players, long Installs, long Sessions, double Revenue, double? Arpdau, double? RevenuePerPlayer,
    double? MedianSessionSeconds, long LevelStarts, long LevelSuccesses);
public sealed record DayRow(string Day, long Dau, long Installs, long Returning, long Sessions, double? SessionsPerPlayer,
    double? MedianSessionSeconds, double Revenue, double? Arpdau, long Impressions, double? RevenuePerPlayer);
public sealed record Retained(long Count, double Share);
public sealed record CohortRow(string Day, string Weekday, long Players, Retained? D1, Retained? D3, Retained? D7, Retained? D14);
public sealed record FunnelRow(int Level, int LevelId, long Starts, long Successes, long Replays, double? MedianSeconds, double? Conversion, bool SteepDrop);
public sealed record TypeRow(string Type, long Count);
public sealed record AdRow(string Type, string AdType, long Count, double Revenue);
public sealed record ImpressionRow(string AdType, long Count, double? PerPlayer);
public sealed record Srm(double ChiSquare, double P, bool Warning);
public sealed record Rate(long N, long K, double Share, double Low, double High, bool TooSmall, Difference? Diff);
public sealed record MeanRate(long N, double Mean, double Low, double High, bool TooSmall, Difference? Diff);
public sealed record ExperimentGroup(string Group, long Players, Rate D1, Rate D7, Rate Conversion, MeanRate Arpdau);
public sealed record ExperimentResult(string Kind, string Name, Srm? Srm, IReadOnlyList<ExperimentGroup> Groups);
public sealed record RevenueReportRow(string Experiment, string AdType, long Payments, double Revenue);
public sealed record BuildLevel(int Level, long Starts, long Successes, long Replays);
public sealed record BuildResult(string Version, long Players, Rate D1, IReadOnlyList<BuildLevel> Funnel);
public sealed record NewestRow(string Type, long TimeMs, long ReceivedMs);
public sealed record QuarantineRow(string Reason, long Count);
public sealed record Operations(double EventsPerSecond, long LastMinute, IReadOnlyList<NewestRow> Newest, IReadOnlyList<QuarantineRow> Quarantine);

/// <summary>
/// Unlike SummaryFilter, this holds the days as text and the test with its group as one string.
/// </summary>
public sealed record FilterEcho(string? From, string? To, string? Version, string? Platform, string? Ab, int Level, string? A, string? B);

/// <summary>Every number the dashboard shows, for one filter.</summary>
public sealed record Summary(
    FilterEcho Filter, Extent Extent, Choices Choices, Totals Totals, IReadOnlyList<DayRow> Days, IReadOnlyList<CohortRow> Cohorts,
    IReadOnlyList<FunnelRow> Funnel, IReadOnlyList<TypeRow> Types, IReadOnlyList<AdRow> Ads, IReadOnlyList<ImpressionRow> Impressions,
    IReadOnlyList<ExperimentResult> Experiments, IReadOnlyList<RevenueReportRow> RevenueReports, IReadOnlyList<BuildResult> Builds, Operations Operations);
