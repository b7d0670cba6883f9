using System.Text.Json.Nodes;

namespace Mintline.Collector.Tests;

/// <summary>
/// Events shaped like the game's, for a small made-up player base: installs over three days, each
/// playing further than the one before, some replays, a retention day, two A/B groups, ads, and two
/// revenue experiments whose devices forward their payments.
/// </summary>
internal static class SampleGame
{
    public static readonly DateTimeOffset Day0 = new(2026, 12, 20, 10, 0, 0, TimeSpan.Zero);

    public static List<JsonObject> Events(int installs = 12)
    {
        var list = new List<JsonObject>();
        for (int p = 0; p < installs; p++)
        {
            string iid = $"{p:x2}".PadLeft(32, 'a');
            string udid = Udid(p);
            var t = Day0.AddDays(p % 3).AddMinutes(p * 7);
            int group = p % 3;
            string sid = Guid.NewGuid().ToString("N");
            JsonObject E(string type, params (string key, JsonNode? value)[] extra)
            {
                t = t.AddSeconds(40);
                var e = new JsonObject
                {
                    ["ab_price_test"] = group,
                    ["api"] = 11,
                    ["event_id"] = Guid.NewGuid().ToString(),
                    ["time"] = t.ToUnixTimeMilliseconds(),
                    ["sid"] = sid,
                    ["iid"] = iid,
                    ["udid"] = udid,
                    ["os"] = "android",
                };
                foreach (var experiment in ExperimentsOf(p)) e["experiment_" + experiment] = true;
                foreach (var (key, value) in extra) e[key] = value;
                e["type"] = type;
                list.Add(e);
                return e;
            }
            E("ab_start", ("ab_name", "price_test"), ("ab_variant", group));
            E("install", ("device_model", "Desktop X64"));
            E("session_start");
            int reached = p % 10;
            for (int level = 0; level <= reached; level++)
            {
                E("level_start", ("level_id", level), ("replay", false));
                if (level == 3 && p % 2 == 0) E("level_start", ("level_id", level), ("replay", true));
                if (level < reached || p % 4 == 0) E("level_success", ("level_id", level), ("level_duration", 35 + level));
                if (level == 2) E("ad_revenue", ("ad_type", "INTERSTITIAL"), ("ad_unit", "inter_1"), ("ad_network", "max"), ("ad_revenue", 0.0125), ("level_id", level));
            }
            if (p % 3 == 1)
            {
                sid = Guid.NewGuid().ToString("N");
                t = t.AddDays(1);
                E("session_start");
                E("retention", ("retention_day", 1));
            }
        }
        return list;
    }

    private static string Udid(int player) => $"{player:x2}".PadLeft(32, 'd');

    /// <summary>The revenue experiments a player is active in.</summary>
    private static IEnumerable<string> ExperimentsOf(int player)
    {
        if (player % 2 == 0) yield return "rev_model";
        if (player % 3 == 0) yield return "ad_pacing";
    }

    /// <summary>
    /// The payments the model server receives from the same players: those in an experiment forward an
    /// interstitial on reaching level 2 and a rewarded ad on level 4, and one device whose events have
    /// not arrived forwards a banner.
    /// </summary>
    public static List<JsonObject> RevenueReports(int installs = 12)
    {
        JsonObject Report(string udid, string adType, double revenue) => new()
        {
            ["udid"] = udid, ["app_id"] = "com.velmora.mintline", ["version"] = "1.0", ["sid"] = Guid.NewGuid().ToString("N"),
            ["time"] = (float)Day0.ToUnixTimeMilliseconds(), ["os"] = "android", ["ad_type"] = adType, ["revenue"] = revenue,
        };
        var list = new List<JsonObject>();
        for (int p = 0; p < installs; p++)
        {
            if (!ExperimentsOf(p).Any()) continue;
            if (p % 10 >= 2) list.Add(Report(Udid(p), "interstitial", 0.0125));
            if (p % 10 >= 4) list.Add(Report(Udid(p), "rewarded", 0.05));
        }
        list.Add(Report(new string('f', 32), "banner", 0.001));
        return list;
    }

    /// <summary>The same events under new identifiers, as more players would send them.</summary>
    public static IEnumerable<JsonObject> Fresh(IEnumerable<JsonObject> events)
        => events.Select(e =>
        {
            var copy = (JsonObject)e.DeepClone();
            copy["event_id"] = Guid.NewGuid().ToString();
            return copy;
        });

    /// <summary>The form body the game sends for these events, newest first.</summary>
    public static FormUrlEncodedContent Batch(IEnumerable<JsonObject> events)
    {
        var array = new JsonArray(events.Reverse().Select(e => (JsonNode)e.DeepClone()).ToArray());
        return new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("datas", array.ToJsonString()) });
    }
}
