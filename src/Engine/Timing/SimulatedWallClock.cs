using System.Globalization;
using System.Text.RegularExpressions;

namespace Mintline.Engine;

/// <summary>
/// A calendar clock that starts at a given instant and moves with the engine's clock: on the manual clock of a
/// headless run a day of play passes in minutes, and the same seed gives the same dates on any machine. Its
/// local time is the fixed offset the start was written with, never the machine's zone.
/// </summary>
public sealed partial class SimulatedWallClock : TimeProvider
{
    private readonly TimeZoneInfo _zone;

    public SimulatedWallClock(DateTimeOffset start)
    {
        Start = start;
        _zone = start.Offset == TimeSpan.Zero
            ? TimeZoneInfo.Utc
            : TimeZoneInfo.CreateCustomTimeZone(FormattableString.Invariant($"UTC{start:zzz}"), start.Offset, $"UTC{start:zzz}", $"UTC{start:zzz}");
    }

    /// <summary>The instant the engine's clock reads as zero.</summary>
    public DateTimeOffset Start { get; }

    public override DateTimeOffset GetUtcNow() => Start.UtcDateTime.AddSeconds(Time.RealtimeSinceStartupAsDouble);

    public override TimeZoneInfo LocalTimeZone => _zone;

    /// <summary>
    /// Reads an ISO 8601 instant with an explicit offset (<c>2027-01-01T09:00:00Z</c>, <c>...+02:00</c>); a time
    /// without one would mean the machine's zone, so it is refused.
    /// </summary>
    public static bool TryParse(string text, out DateTimeOffset start)
    {
        start = default;
        return ExplicitOffset().IsMatch(text)
            && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out start);
    }

    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d(:\d\d(\.\d+)?)?(Z|[+-]\d\d:\d\d)$")]
    private static partial Regex ExplicitOffset();
}
