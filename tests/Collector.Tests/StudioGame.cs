/*
 * Builds an in-memory list of game events for the collector's tests, as if many players had
 * installed and played for a month. Events walks install day by install day and player by player,
 * then replays each player's days, and its local function E stamps and stores each event. Choices
 * and times come from one seeded Random, so their draw order is part of the result: an extra draw
 * shifts everything after it. Ids made with Guid.NewGuid differ on every run. The list is ordered
 * by player, not by time.
 */
using System.Text.Json.Nodes;

namespace Mintline.Collector.Tests;

/// <summary>
/// A seeded, studio-sized player base shaped like the game's events: installs over 30 days, 110 levels
/// with a few hard ones, returns on later days, two A/B groups (and some players outside the test),
/// two app versions, two platforms, ad revenue and one revenue experiment.
/// </summary>
internal static class StudioGame
{
    /// <summary>
    /// Midnight UTC of the first install day; all event times are counted from here.
    /// </summary>
    public static readonly DateTimeOffset Day0 = new(2026, 11, 20, 0, 0, 0, TimeSpan.Zero);
    public const int InstallDays = 30;
    public const int Levels = 110;

    /// <summary>Level ids that lose many players.</summary>
    public static readonly int[] HardLevels = { 11, 39, 74 };

    /// <summary>
    /// With the defaults this makes 14 × 30 = 420 players.
    /// </summary>
    public static List<JsonObject> Events(int playersPerDay = 14, int seed = 7)
    {
        var rng = new Random(seed);
        var list = new List<JsonObject>();
        int player = 0;
        for (int installDay = 0; installDay < InstallDays; installDay++)
        {
            for (int k = 0; k < playersPerDay; k++, player++)
            {
                string iid = Guid.NewGuid().ToString("N");
                // Padding the player number to 32 characters keeps the id unique and the same on
                // every run, unlike iid: player 10 gets 28 letters d and then 000a.
                string udid = $"{player:x4}".PadLeft(32, 'd');
                string version = installDay < 15 ? "1.0" : "1.1";
                string os = rng.NextDouble() < 0.7 ? "android" : "ios";
                // About 10% of players get group 0, outside the test; the rest split evenly
                // between 1 and 2.
                int group = rng.NextDouble() < 0.1 ? 0 : 1 + rng.Next(2);
                bool experiment = rng.NextDouble() < 0.5;
                int level = 0;
                // Group 2 comes back a little more often: the experiment has something to find.
                double comeBack = group == 2 ? 0.7 : 0.55;
                var t = Day0.AddDays(installDay).AddHours(8 + rng.Next(12)).AddMinutes(rng.Next(60));
                string sid = "";
                // Reads t and sid from the enclosing loop, so both must be set for the session
                // before the first call. Each call moves t on by 20 to 59 s, which keeps a
                // player's events in strictly rising time order. Extra fields may replace common
                // ones, but type is written last and cannot be replaced.
                JsonObject E(string type, params (string key, JsonNode? value)[] extra)
                {
                    t = t.AddSeconds(20 + rng.Next(40));
                    var e = new JsonObject
                    {
                        ["api"] = 1, ["event_id"] = Guid.NewGuid().ToString(), ["time"] = t.ToUnixTimeMilliseconds(), ["sid"] = sid,
                        ["last_interaction"] = 0, ["app_id"] = "com.velmora.mintline", ["version"] = version, ["udid"] = udid, ["iid"] = iid,
                        ["os"] = os, ["os_version"] = 34, ["ab_price_test"] = group,
                    };
                    if (experiment) e["experiment_rev_model"] = true;
                    foreach (var (key, value) in extra) e[key] = value;
                    e["type"] = type;
                    list.Add(e);
                    return e;
                }
                bool stopped = false;
                for (int day = 0; day < 40 && !stopped; day++)
                {
                    // The chance to return falls with the square root of the day: for group 2 it
                    // is 0.7 on day 1 and 0.35 on day 4. Day 0 is always played.
                    if (day > 0 && rng.NextDouble() > comeBack / Math.Sqrt(day)) continue;
                    // Play ends two days after the last install day, so a player who installed on
                    // day 29 has at most days 29, 30 and 31.
                    if (installDay + day >= InstallDays + 2) break;
                    t = Day0.AddDays(installDay + day).AddHours(8 + rng.Next(12));
                    sid = Guid.NewGuid().ToString("N");
                    if (day == 0)
                    {
                        E("ab_start", ("ab_name", "price_test"), ("ab_variant", group));
                        E("install", ("installer", "com.android.vending"), ("device_model", "Pixel 7"));
                    }
                    E("session_start");
                    if (day is 1 or 3 or 7 or 14) E("retention", ("retention_day", day));
                    int toPlay = 6 + rng.Next(25);
                    // The level carries over between sessions, so a returning player goes on where
                    // the last session ended.
                    for (int n = 0; n < toPlay && level < Levels; n++)
                    {
                        bool hard = HardLevels.Contains(level);
                        E("level_start", ("level_id", level), ("replay", false));
                        int tries = hard ? 1 + rng.Next(3) : rng.NextDouble() < 0.1 ? 2 : 1;
                        for (int r = 1; r < tries; r++) E("level_start", ("level_id", level), ("replay", true));
                        // A loss is a level_start with no level_success after it, and stopped then
                        // ends all later days too. The chance is 25% on a hard level and 1.2% on
                        // others.
                        if (rng.NextDouble() < (hard ? 0.25 : 0.012)) { stopped = true; break; }
                        E("level_success", ("level_id", level), ("level_duration", 25 + level % 20 + rng.Next(15)));
                        // Levels 2, 5, 8 and so on show an ad, only after a success. Both ad
                        // events carry the same revenue, so adding up the two types together would
                        // count it twice.
                        if (level % 3 == 2)
                        {
                            string adType = rng.NextDouble() < 0.8 ? "INTERSTITIAL" : "REWARDED";
                            double revenue = Math.Round((adType == "REWARDED" ? 0.02 : 0.008) * (0.5 + rng.NextDouble()), 5);
                            E("ad_started", ("ad_type", adType), ("ad_source", "level"), ("ad_network", "max"), ("ad_revenue", revenue), ("level_id", level));
                            E("ad_revenue", ("ad_type", adType), ("ad_unit", adType.ToLowerInvariant() + "_1"), ("ad_network", "max"), ("ad_revenue", revenue), ("level_id", level));
                        }
                        level++;
                    }
                }
            }
        }
        return list;
    }
}
