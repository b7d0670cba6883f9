using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mintline.Collector.Tests;

internal static class SummaryText
{
    /// <summary>
    /// The summary as text without what depends on when it is read (the recent minutes, the newest events), sums
    /// rounded to 9 digits: adding in another order changes the last bits.
    /// </summary>
    public static string Counted(Summary s)
    {
        var node = JsonSerializer.SerializeToNode(s with { Operations = s.Operations with { EventsPerSecond = 0, LastMinute = 0, Newest = [] } })!;
        JsonNode? Round(JsonNode? n) => n switch
        {
            JsonObject o => new JsonObject(o.Select(kv => KeyValuePair.Create(kv.Key, Round(kv.Value)))),
            JsonArray a => new JsonArray(a.Select(Round).ToArray()),
            JsonValue v when v.TryGetValue<double>(out var d) => JsonValue.Create(double.Parse(d.ToString("G9", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture)),
            _ => n?.DeepClone(),
        };
        return Round(node)!.ToJsonString();
    }
}
