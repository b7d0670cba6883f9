/*
 * Drives the Analytics client and reads back what reached the endpoint's log, then checks how
 * ABTest picks a group. Logged events are queued and written when the host steps, so each test
 * logs, steps and only then reads. Restart launches the game again over the same stored data and
 * log, which is how replays, retention days and ended tests are checked across launches.
 * ABTestTests needs no analytics host: it writes a draw into DevicePrefs and asks ABTest for the
 * group.
 */
using System.Text.Json.Nodes;
using Mintline.Engine;
using TestSupport;
using Velmora;

namespace Velmora.Tests.Services;

/// <summary>The analytics client as the game uses it: the events that reach the endpoint's log, launch after launch.</summary>
public sealed class AnalyticsTests : IDisposable
{
    private readonly AnalyticsHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Fields the install event must carry besides its own device details.
    /// </summary>
    private static readonly string[] CommonFields =
        { "api", "event_id", "time", "sid", "last_interaction", "app_id", "version", "udid", "iid", "os", "os_version" };

    /// <summary>
    /// Takes the newest event of the type, as the log keeps those of earlier steps and launches; it
    /// throws if there is none.
    /// </summary>
    private JsonObject Last(string type) => _host.Logged().Last(e => (string)e["type"]! == type);

    [Theory]
    // Steps: a level id starts that level; R quits and launches again.
    [InlineData("7 7", "false true")]
    [InlineData("7 R 7", "false true")]
    [InlineData("3 4 3", "false false false")]
    [InlineData("0 R 0 1", "false true false")]
    public void A_level_started_again_right_after_itself_is_a_replay_also_across_a_restart(string steps, string replays)
    {
        // Collected in step order. "0 R 0 1" gives false true false: the last level survives the
        // restart, and level 0 counts as a real level and not as "none".
        var seen = new List<bool>();
        foreach (var step in steps.Split(' '))
        {
            if (step == "R")
            {
                _host.Restart();
                continue;
            }
            Analytics.LogLevelStarted(int.Parse(step), null);
            _host.Step();
            seen.Add((bool)Last("level_start")["replay"]!);
        }
        Assert.Equal(replays.Split(' ').Select(bool.Parse), seen);
    }

    /// <summary>
    /// From 2.0 to 14.5 is 12.5 s, reported as 12; from 2.0 to 15.5 is 13.5 s, reported as 14. A
    /// start of -1 means no level was started, so 20 counts from the application start.
    /// </summary>
    [Theory]
    // The duration is rounded to the nearest second, halves to even.
    [InlineData(2.0, 14.5, 12)]
    [InlineData(2.0, 15.5, 14)]
    [InlineData(-1.0, 20.0, 20)]
    public void A_success_reports_the_seconds_since_the_level_started_or_else_since_the_application_started(double startAt, double endAt, int expected)
    {
        double now = 0;
        // Moves the game to an absolute time in a single frame by stepping the difference from the
        // last stop; the targets must not go backwards.
        void StepTo(double t)
        {
            _host.Step(1, (float)(t - now));
            now = t;
        }
        if (startAt >= 0)
        {
            StepTo(startAt);
            Analytics.LogLevelStarted(4, null);
        }
        StepTo(endAt);
        Analytics.LogLevelSucceeded(4, 0, null);
        _host.Step();
        var success = Last("level_success");
        Assert.Equal(expected, (int)success["level_duration"]!);
        Assert.Equal(4, (int)success["level_id"]!);
    }

    [Theory]
    [InlineData("level_id", "RESERVED FOR SYSTEM USAGE")]
    [InlineData("sid", "RESERVED FOR SYSTEM USAGE")]
    [InlineData("ab_color", "RESERVED FOR AB TESTS")]
    public void A_reserved_key_in_a_level_event_is_dropped_with_its_error_and_the_callers_own_key_goes_through(string key, string reason)
    {
        _host.Step();
        string realSid = Analytics.SESSION_ID;
        // The caller's 99 must not replace the real value: level_id stays 3 and sid stays the
        // session's, while "mine" passes through.
        Analytics.LogLevelStarted(3, new Dictionary<string, object?> { [key] = 99, ["mine"] = "kept" });
        _host.Step();

        var start = Last("level_start");
        Assert.Equal(3, (int)start["level_id"]!);
        Assert.Equal("kept", (string)start["mine"]!);
        Assert.Equal(realSid, (string)start["sid"]!);
        Assert.False(start.ContainsKey("ab_color"));
        // Exactly one error may be logged, and it names the dropped key and why it is reserved.
        Assert.Equal($"PROHIBITED ANALYTICS KEY: {key}, {reason}", Assert.Single(_host.Errors));
    }

    /// <summary>
    /// 5003 counts as 5003 / 1000 = 5 and sends level_5, so the plain 5 after it sends nothing;
    /// neither does 4, and 10 sends level_10. The level_start events still carry the ids as given.
    /// </summary>
    [Fact]
    public void A_level_id_of_a_thousand_or_more_counts_as_its_thousands_for_attribution_and_each_level_is_reached_once()
    {
        var tokens = new List<string>();
        Analytics.AttributionEvent += tokens.Add;
        foreach (int level in new[] { 5003, 5, 4, 10 }) Analytics.LogLevelStarted(level, null);
        _host.Step();

        Assert.Equal(new[] { "level_5", "level_10" }, tokens);
        Assert.Equal(new[] { 5003, 5, 4, 10 }, _host.Logged().Where(e => (string)e["type"]! == "level_start").Select(e => (int)e["level_id"]!));
    }

    [Fact]
    public void The_first_launch_announces_the_tests_then_the_install_the_session_and_the_advertising_id_and_later_launches_only_a_session()
    {
        // This test needs other settings from the very first launch, so the fixture's host gives
        // way to one of its own. Dispose runs on the old host again after the test.
        _host.Dispose();
        using var host = new AnalyticsHost(native: new FixedAdvertisingId("adid-1"), configure: s => s.ABTestElements = new List<ABTestElement>
        {
            new() { Name = "price", Percent = 0.5f, GroupCount = 2 },
            new() { Name = "speed", Percent = 1f, GroupCount = 3 },
        });
        host.Step();
        // The tests come before the install, which already carries their groups as ab_price and
        // ab_speed.
        Assert.Equal(new[] { "ab_start", "ab_start", "install", "session_start", "idfaCollected" }, host.LoggedTypes());
        // Index 2, after the two ab_start events.
        var install = host.Logged()[2];
        foreach (var field in CommonFields.Concat(new[] { "installer", "device_model", "operating_system", "graphics_memory", "cpu_frequency", "battery_level", "ab_price", "ab_speed" }))
            Assert.True(install.ContainsKey(field), field + " missing from install");
        Assert.Equal(11, (int)install["api"]!);

        host.Restart();
        host.Step();
        // The log runs on over launches: the first five events are those of the first launch, and
        // the second adds just its session_start.
        Assert.Equal(new[] { "ab_start", "ab_start", "install", "session_start", "idfaCollected", "session_start" }, host.LoggedTypes());

        // A test taken out of the settings is announced as ended, once.
        host.Configure = s => s.ABTestElements = new List<ABTestElement> { new() { Name = "speed", Percent = 1f, GroupCount = 3 } };
        host.Restart();
        host.Step();
        host.Restart();
        host.Step();
        // Skips the six events already checked. Two launches follow the change of settings, and
        // only the first of them may announce ab_end.
        var later = host.LoggedTypes().Skip(6).ToList();
        Assert.Equal(new[] { "ab_end", "session_start", "session_start" }, later);
        Assert.Equal("price", (string)host.Logged().Single(e => (string)e["type"]! == "ab_end")["ab_name"]!);
    }

    /// <summary>
    /// Day 3 is missed by launches on days 2 and 4 and is not made up for later. Day 15 is no
    /// retention day, and after day 7 a launch with the clock back on day 3 reports nothing.
    /// </summary>
    [Theory]
    [InlineData("3 3", "3")]
    [InlineData("2 4", "")]
    [InlineData("1 3 7 14 15", "1 3 7 14")]
    [InlineData("7 3", "7")]
    public void A_retention_day_is_reported_once_and_only_when_the_game_is_started_on_it(string launchDays, string reported)
    {
        var tokens = new List<string>();
        var install = _host.Clock.Now;
        // Hooked in before each start, because the retention check runs during the launch and a
        // later subscription would miss its token.
        _host.BeforeStart = () => Analytics.AttributionEvent += tokens.Add;
        foreach (var day in launchDays.Split(' ').Select(int.Parse))
        {
            // Three hours past the whole day, so a launch is not on the exact anniversary of the
            // install.
            _host.Clock.Now = install.AddDays(day).AddHours(3);
            _host.Restart();
            _host.Step();
        }
        var days = _host.Logged().Where(e => (string)e["type"]! == "retention").Select(e => (int)e["retention_day"]!);
        // Removing empty entries turns a row that expects nothing into an empty list, where
        // int.Parse would otherwise throw.
        Assert.Equal(reported.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse), days);
        // The shipped settings carry attribution tokens for days 1 and 7.
        Assert.Equal(days.Where(d => d is 1 or 7).Select(d => $"retention_d{d}"), tokens);
    }

    /// <summary>
    /// The limit itself still belongs to the old session: 300 seconds keep it and 301 end it.
    /// </summary>
    [Theory]
    [InlineData(299, false)]
    [InlineData(300, false)]
    [InlineData(301, true)]
    public void Input_after_more_than_300_seconds_without_input_starts_a_new_session_that_later_events_carry(int quietSeconds, bool newSession)
    {
        Input.EnsureRegistered();
        // A press and a release, each followed by a step of its own so that the game sees them in
        // separate frames.
        void Touch()
        {
            Input.Simulated.PointerDown(new System.Numerics.Vector2(500, 500));
            _host.Step();
            Input.Simulated.PointerUp(new System.Numerics.Vector2(500, 500));
            _host.Step();
        }
        // Sets the time of the last input, from which the quiet seconds are counted.
        Touch();
        string before = Analytics.SESSION_ID;
        // Time without input starts nothing by itself.
        _host.Clock.Advance(TimeSpan.FromSeconds(quietSeconds));
        _host.Step(10);
        Assert.Equal(1, _host.LoggedTypes().Count(t => t == "session_start"));

        // The input opens the new session before the screen event is logged, so that event must
        // already carry the new id.
        Touch();
        Analytics.LogScreen("home");
        _host.Step();
        Assert.Equal(newSession ? 2 : 1, _host.LoggedTypes().Count(t => t == "session_start"));
        Assert.Equal(newSession, Analytics.SESSION_ID != before);
        Assert.Equal(Analytics.SESSION_ID, (string)Last("screen")["sid"]!);
        Assert.Equal(Analytics.SESSION_ID, (string)Last("session_start")["sid"]!);
    }

    /// <summary>
    /// Type names are matched without regard to case, and "inter" stands for INTERSTITIAL. An
    /// unknown name such as "popup" is sent in capitals with an error; a missing one becomes
    /// UNKNOWN without an error.
    /// </summary>
    [Theory]
    [InlineData("inter", "INTERSTITIAL", null, "UNKNOWN", false)]
    [InlineData("Rewarded_Video", "REWARDED", "max", "max", false)]
    [InlineData("", "UNKNOWN", "", "UNKNOWN", false)]
    [InlineData("popup", "POPUP", "max", "max", true)]
    public void Ad_events_send_the_standard_ad_type_and_UNKNOWN_for_what_is_missing(string adType, string sentType, string? network, string sentNetwork, bool unknownType)
    {
        // Gives the ad event its level: the revenue below must report level_id 6 although the call
        // does not pass one.
        Analytics.LogLevelStarted(6, null);
        Analytics.LogAdRevenue(adType, null, network, 0.0125);
        _host.Step();
        var ad = Last("ad_revenue");
        // Compares the keys as a sequence, so their order in the event is checked as well as their
        // presence.
        Assert.Equal(new[] { "ad_type", "ad_unit", "ad_network", "ad_revenue", "level_id" }, ad.Select(p => p.Key).Where(k => k.StartsWith("ad_") || k == "level_id"));
        Assert.Equal((sentType, "UNKNOWN", sentNetwork, 0.0125, 6), ((string)ad["ad_type"]!, (string)ad["ad_unit"]!, (string)ad["ad_network"]!, (double)ad["ad_revenue"]!, (int)ad["level_id"]!));
        Assert.Equal(unknownType ? new[] { "Velmora:AdTypeNotFound:" + sentType } : Array.Empty<string>(), _host.Errors);
    }

    [Fact]
    public void Events_logged_from_other_threads_reach_the_log_on_the_main_thread_in_the_order_of_each_thread()
    {
        // Clears the events of the launch first, so the single step further down handles the
        // threaded ones.
        _host.Step();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 50; i++) Analytics.LogEvent("threaded", new Dictionary<string, object?> { ["t"] = t, ["i"] = i });
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // All four threads have ended, yet nothing is in the log: logging from another thread only
        // queues, and the next step writes.
        Assert.DoesNotContain("threaded", _host.LoggedTypes());
        _host.Step();
        var threaded = _host.Logged().Where(e => (string)e["type"]! == "threaded").ToList();
        Assert.Equal(200, threaded.Count);
        // The threads may interleave in any way, so only the order within each is compared: 0 to
        // 49 without gaps or repeats.
        foreach (var group in threaded.GroupBy(e => (int)e["t"]!))
            Assert.Equal(Enumerable.Range(0, 50), group.Select(e => (int)e["i"]!));
    }
}

/// <summary>A/B groups from the stored draw and override.</summary>
public sealed class ABTestTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A draw below percent gives the group ceil(draw / percent * groups): 0.3 / 0.5 * 2 = 1.2, so
    /// group 2. A draw equal to or above percent gives 0, outside the test. Override 3 of 2 groups
    /// is ignored, while override 1 brings in a player whose draw of 0.6 had left him out.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2, 0.3f, null, 2)]
    [InlineData(0.5f, 2, 0.6f, null, 0)]
    [InlineData(0.5f, 2, 0.5f, null, 0)]
    [InlineData(0.5f, 2, 0.3f, 3, 2)]
    [InlineData(0.5f, 2, 0.6f, 1, 1)]
    [InlineData(1f, 10, 0.95f, null, 10)]
    [InlineData(0.25f, 4, 0.01f, null, 1)]
    public void The_group_comes_from_the_stored_draw_unless_an_override_within_the_group_count_is_set(float percent, int groups, float draw, int? overrideGroup, int expected)
    {
        // The stored draw goes under "abr_" plus the test's name and is set before ABTest is
        // built, so no new draw is made.
        DevicePrefs.SetFloat("abr_t", draw);
        var test = new ABTest(new ABTestElement { Name = "t", Percent = percent, GroupCount = groups });
        if (overrideGroup is int g) test.CustomGroupID = g;
        Assert.Equal(expected, test.GroupID);

        // The override is kept for the next launch, and clearing it brings back the drawn group.
        var again = new ABTest(new ABTestElement { Name = "t", Percent = percent, GroupCount = groups });
        Assert.Equal(expected, again.GroupID);
        // -2 clears the override; the next line works the group out again from the draw alone.
        again.CustomGroupID = -2;
        Assert.Equal(draw < percent ? (int)MathF.Ceiling(draw / percent * groups) : 0, again.GroupID);
    }

    [Fact]
    public void A_player_without_a_draw_gets_one_that_is_kept()
    {
        var first = new ABTest(new ABTestElement { Name = "fresh", Percent = 0.5f, GroupCount = 3 });
        float draw = first.RandomNumber;
        // The draw stays below 1, so a test with percent 1 takes in every player, as a draw must
        // be less than percent to get a group.
        Assert.InRange(draw, 0f, 0.9999999f);
        // A second object with the same name must read the stored draw; a new one would move the
        // player to another group at the next launch.
        Assert.Equal(draw, new ABTest(new ABTestElement { Name = "fresh", Percent = 0.5f, GroupCount = 3 }).RandomNumber);
    }
}
