using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Mintline.Collector;

/// <summary>
/// The values the store keeps apart from an event's JSON, each checked once here so that nothing read
/// later can fail on a stored row.
/// </summary>
public sealed record IncomingEvent(string EventId, string Type, string Json)
{
    /// <summary>The fields the first collector kept apart; the time is counted as <see cref="EventCheck"/> says, received now.</summary>
    public IncomingEvent(string eventId, string type, long? timeMs, string? sid, string? iid, int? levelId, string json)
        : this(eventId, type, json)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        TimeMs = timeMs;
        ReceivedMs = now;
        AtMs = EventCheck.CountedAt(timeMs, now);
        Sid = sid;
        Iid = iid;
        LevelId = levelId;
    }

    /// <summary>The fields the first collector kept apart, in its order.</summary>
    public void Deconstruct(out string eventId, out string type, out long? timeMs, out string? sid, out string? iid, out int? levelId, out string json)
        => (eventId, type, timeMs, sid, iid, levelId, json) = (EventId, Type, TimeMs, Sid, Iid, LevelId, Json);

    /// <summary>The event's own time as sent (whole milliseconds), or null when absent or beyond a 64-bit count.</summary>
    public long? TimeMs { get; init; }

    /// <summary>The time the event is counted at: its own time when plausible, else when it arrived.</summary>
    public long AtMs { get; init; }

    public long ReceivedMs { get; init; }
    public string? Sid { get; init; }
    public string? Iid { get; init; }
    public string? Udid { get; init; }
    public int? LevelId { get; init; }
    public bool? Replay { get; init; }
    public double? Duration { get; init; }
    public int? RetentionDay { get; init; }
    public string? AdType { get; init; }
    public double? AdRevenue { get; init; }
    public string? Version { get; init; }
    public string? Os { get; init; }

    /// <summary>The A/B groups an install or session start carries (test name without "ab_").</summary>
    public IReadOnlyList<(string Test, int Group)> AbGroups { get; init; } = Array.Empty<(string, int)>();

    /// <summary>The revenue experiments an install or session start is active in.</summary>
    public IReadOnlyList<string> Experiments { get; init; } = Array.Empty<string>();

    /// <summary>UTC day of <see cref="AtMs"/>, as days since 1970-01-01.</summary>
    public int Day => (int)(AtMs / EventCheck.DayMs);
}

/// <summary>An element or a body kept aside: what came, why, when and from whom.</summary>
public sealed record QuarantineItem(long ReceivedMs, string? Sender, string Endpoint, int? Index, string Reason, string Raw, long RawBytes)
{
    /// <summary>Caps the raw text at <see cref="EventCheck.MaxQuarantineBytes"/> of UTF-8.</summary>
    public static QuarantineItem Of(long receivedMs, string? sender, string endpoint, int? index, string reason, ReadOnlySpan<byte> raw)
        => new(receivedMs, sender, endpoint, index, reason, EventCheck.Capped(raw), raw.Length);

    public static QuarantineItem Of(long receivedMs, string? sender, string endpoint, int? index, string reason, string raw)
        => Of(receivedMs, sender, endpoint, index, reason, Encoding.UTF8.GetBytes(raw));
}

/// <summary>A batch as read: the elements that can be stored and those kept aside, with their index in the array sent.</summary>
public sealed record CheckedBatch(IReadOnlyList<IncomingEvent> Events, IReadOnlyList<QuarantineItem> Quarantined);

/// <summary>
/// Reads a batch element by element. Bounds, stated once: identifiers up to 128 characters, names up
/// to 128, an element up to 64 KB and 16 levels deep, level ids 0 to 1,000,000, retention days 0 to
/// 3,650, level durations 0 to 31 days in seconds, ad revenue 0 to 1,000 US dollars per event, A/B
/// groups 0 to 1,000, texts valid Unicode without NUL (and the identifiers and names free of control characters).
/// An event time before 2000 or more than a day after its arrival is kept in the JSON but counted at
/// its arrival.
/// </summary>
public static class EventCheck
{
    public const int MaxIdChars = 128;
    public const int MaxNameChars = 128;
    public const int MaxEventBytes = 64 * 1024;
    public const int MaxQuarantineBytes = 64 * 1024;
    public const int MaxDepth = 16;
    public const int MaxLevelId = 1_000_000;
    public const int MaxRetentionDay = 3_650;
    public const double MaxDurationSeconds = 31 * 86_400;
    public const double MaxAdRevenue = 1_000;
    public const int MaxAbGroup = 1_000;
    public const long DayMs = 86_400_000;
    public static readonly long EarliestMs = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    // Deeper than this the whole text cannot be split into elements and is refused as one.
    private const int ReaderDepth = 1024;

    /// <summary>Why an element is kept aside.</summary>
    internal sealed class Refused(string reason) : Exception(reason);

    /// <summary>
    /// The elements of a JSON array, each checked; or the one-line reason the text is not a JSON array at
    /// all (then nothing of it is stored).
    /// </summary>
    public static (CheckedBatch? batch, string? error) ParseBatch(string datas, long receivedMs, string? sender, string endpoint = "/event")
    {
        var bytes = Encoding.UTF8.GetBytes(datas);
        var spans = new List<(int start, int length, int depth)>();
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = ReaderDepth });
            if (!reader.Read()) return (null, "\"datas\" is not JSON: it is empty");
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                using var _ = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = ReaderDepth });
                return (null, "\"datas\" is not a JSON array of events");
            }
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                int start = (int)reader.TokenStartIndex;
                int depth = 1;
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    int baseDepth = reader.CurrentDepth;
                    while (reader.Read())
                    {
                        depth = Math.Max(depth, reader.CurrentDepth - baseDepth + (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray ? 1 : 0));
                        if (reader.CurrentDepth == baseDepth && reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray) break;
                    }
                }
                spans.Add((start, (int)reader.BytesConsumed - start, depth));
            }
            if (reader.Read()) return (null, "\"datas\" is not JSON: text follows the array");
        }
        catch (JsonException e)
        {
            return (null, "\"datas\" is not JSON: " + CollectorApp.OneLine(e.Message));
        }

        var events = new List<IncomingEvent>(spans.Count);
        var quarantined = new List<QuarantineItem>();
        for (int i = 0; i < spans.Count; i++)
        {
            var (start, length, depth) = spans[i];
            var raw = bytes.AsSpan(start, length);
            var (e, reason) = depth > MaxDepth ? (null, $"nested deeper than {MaxDepth} levels")
                : length > MaxEventBytes ? (null, $"over {MaxEventBytes / 1024} KB")
                : CheckElement(bytes.AsMemory(start, length), receivedMs);
            if (e is not null) events.Add(e);
            else quarantined.Add(QuarantineItem.Of(receivedMs, sender, endpoint, i, reason!, raw));
        }
        // The game sends its newest event first; stored oldest first, the rows keep the order it logged them in.
        events.Reverse();
        return (new CheckedBatch(events, quarantined), null);
    }

    private static (IncomingEvent? e, string? reason) CheckElement(ReadOnlyMemory<byte> raw, long receivedMs)
    {
        try
        {
            using var doc = JsonDocument.Parse(raw);
            return (Check(doc.RootElement, receivedMs), null);
        }
        catch (Refused r)
        {
            return (null, r.Message);
        }
        catch (Exception x) when (x is JsonException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            // Anything the checks above did not foresee is still one element kept aside, never a failed batch.
            return (null, "cannot be read: " + x.GetType().Name);
        }
    }

    /// <summary>An event ready to store, or throws <see cref="Refused"/> with the reason.</summary>
    private static IncomingEvent Check(JsonElement e, long receivedMs)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new Refused("not a JSON object");
        RequireUnicode(e);
        string id = Name(e, "event_id", MaxIdChars) ?? throw new Refused("no \"event_id\"");
        string type = Name(e, "type", MaxNameChars) ?? throw new Refused("no \"type\"");

        long? time = null;
        long at = receivedMs;
        if (Present(e, "time", out var t))
        {
            if (t.ValueKind != JsonValueKind.Number) throw new Refused("\"time\" is not a number");
            if (t.TryGetInt64(out long whole)) time = whole;
            else if (t.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) < 9.2e18) time = (long)Math.Truncate(d);
            at = CountedAt(time, receivedMs);
        }

        int? level = WholeNumber(e, "level_id", 0, MaxLevelId);
        int? retention = WholeNumber(e, "retention_day", 0, MaxRetentionDay);
        double? duration = Number(e, "level_duration", 0, MaxDurationSeconds);
        double? revenue = Number(e, "ad_revenue", 0, MaxAdRevenue);
        bool? replay = null;
        if (Present(e, "replay", out var r))
        {
            replay = r.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new Refused("\"replay\" is not true or false"),
            };
        }

        var groups = new List<(string, int)>();
        var experiments = new List<string>();
        if (type is "install" or "session_start")
        {
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name.StartsWith("ab_", StringComparison.Ordinal) && p.Name is not ("ab_name" or "ab_variant"))
                {
                    string test = p.Name[3..];
                    if (!IsName(test, MaxNameChars)) throw new Refused("an A/B test name is empty, too long or holds control characters");
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out double g) || g != Math.Floor(g) || g < 0 || g > MaxAbGroup)
                        throw new Refused($"an A/B group is not a whole number from 0 to {MaxAbGroup}");
                    groups.Add((test, (int)g));
                }
                else if (p.Name.StartsWith("experiment_", StringComparison.Ordinal) && p.Value.ValueKind == JsonValueKind.True)
                {
                    string experiment = p.Name["experiment_".Length..];
                    if (!IsName(experiment, MaxNameChars)) throw new Refused("an experiment name is empty, too long or holds control characters");
                    experiments.Add(experiment);
                }
            }
        }

        return new IncomingEvent(id, type, e.GetRawText())
        {
            TimeMs = time,
            AtMs = at,
            ReceivedMs = receivedMs,
            Sid = Name(e, "sid", MaxIdChars),
            Iid = Name(e, "iid", MaxIdChars),
            Udid = Name(e, "udid", MaxIdChars),
            LevelId = level,
            Replay = replay,
            Duration = duration,
            RetentionDay = retention,
            AdType = Name(e, "ad_type", MaxNameChars),
            AdRevenue = revenue,
            Version = Name(e, "version", MaxNameChars),
            Os = Name(e, "os", MaxNameChars),
            AbGroups = groups,
            Experiments = experiments,
        };
    }

    /// <summary>The event's own time when it lies from 2000 to a day after its arrival, else its arrival.</summary>
    public static long CountedAt(long? timeMs, long receivedMs)
        => timeMs is long ms && ms >= EarliestMs && ms <= receivedMs + DayMs ? ms : receivedMs;

    // A member set to null counts as absent.
    private static bool Present(JsonElement e, string name, out JsonElement value)
        => e.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;

    /// <summary>A text member: absent gives null; empty, too long, with control characters or not a text is refused.</summary>
    internal static string? Name(JsonElement e, string name, int max)
    {
        if (!Present(e, name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw new Refused($"\"{name}\" is not a text");
        var s = v.GetString()!;
        if (!IsName(s, max)) throw new Refused($"\"{name}\" is empty, over {max} characters or holds control characters");
        return s;
    }

    internal static bool IsName(string s, int max)
    {
        if (s.Length == 0 || s.Length > max) return false;
        foreach (char c in s)
            if (char.IsControl(c)) return false;
        return true;
    }

    private static int? WholeNumber(JsonElement e, string name, int min, int max)
    {
        if (!Present(e, name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || d != Math.Floor(d) || d < min || d > max)
            throw new Refused($"\"{name}\" is not a whole number from {min} to {max.ToString("#,0", CultureInfo.InvariantCulture)}");
        return (int)d;
    }

    internal static double? Number(JsonElement e, string name, double min, double max)
    {
        if (!Present(e, name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || d < min || d > max)
            throw new Refused($"\"{name}\" is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString("#,0", CultureInfo.InvariantCulture)}");
        return d;
    }

    /// <summary>Every text and member name of the element must be valid Unicode (no lone surrogate escapes).</summary>
    private static void RequireUnicode(JsonElement e)
    {
        try
        {
            Walk(e);
        }
        catch (InvalidOperationException)
        {
            throw new Refused("a text is not valid Unicode");
        }

        // A server database's text cannot hold NUL, so no store keeps one.
        static void NoNul(string s)
        {
            if (s.Contains('\0')) throw new Refused("a text holds a NUL character");
        }

        static void Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String:
                    NoNul(e.GetString()!);
                    break;
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        NoNul(p.Name);
                        Walk(p.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray()) Walk(item);
                    break;
            }
        }
    }

    /// <summary>At most <see cref="MaxQuarantineBytes"/> of the text, decoded leniently.</summary>
    internal static string Capped(ReadOnlySpan<byte> raw)
        => Encoding.UTF8.GetString(raw.Length > MaxQuarantineBytes ? raw[..MaxQuarantineBytes] : raw);

}
