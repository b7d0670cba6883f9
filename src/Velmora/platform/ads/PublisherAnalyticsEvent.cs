/*
 * Builds events through three factories, each of which fills the fields its kind has no use for
 * with empty strings, level -1 or one shared empty dictionary, so that ToString can pick the
 * fields to print from Kind alone.
 */
using System.Globalization;

namespace Velmora.Platform;

/// <summary>One event the publisher's analytics service received.</summary>
public sealed record PublisherAnalyticsEvent(string Kind, string Name, int Level, string AdUnit, string Text, IReadOnlyDictionary<string, string> Parameters)
{
    private static readonly IReadOnlyDictionary<string, string> None = new Dictionary<string, string>();

    public static PublisherAnalyticsEvent Custom(string name, int level, IReadOnlyDictionary<string, string>? p) => new("custom", name, level, "", "", p ?? None);

    public static PublisherAnalyticsEvent Ad(string name, string unit, string text) => new("ad", name, -1, unit, text, None);

    public static PublisherAnalyticsEvent LevelEvent(string kind, int level, IReadOnlyDictionary<string, string> p) => new(kind, "", level, "", "", p);

    /// <summary>
    /// Kinds other than "custom" and "ad" count as level events and print their own kind:
    /// LevelEvent("start", 3, ...) with a=1 gives "start:3 a=1".
    /// </summary>
    public override string ToString() => Kind switch
    {
        "custom" => string.Format(CultureInfo.InvariantCulture, "custom:{0} level={1}", Name, Level),
        "ad" => $"ad:{Name} unit={AdUnit} text={Text}",
        _ => string.Format(CultureInfo.InvariantCulture, "{0}:{1} {2}", Kind, Level, string.Join(" ", Parameters.Select(kv => kv.Key + "=" + kv.Value))),
    };
}
