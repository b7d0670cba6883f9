using Mintline.Engine;
using TestSupport;
using Velmora.Platform;

namespace Velmora.Tests.Services;

/// <summary>
/// The attribution bridge over the desktop attribution service: the consent screen's closes switch it offline
/// and back, tokens leave in order, and the attribution it reports from a thread-pool thread becomes an event.
/// The consent screen itself is not part of this: its visibility and the flags are driven directly.
/// </summary>
public sealed class AttributionTests : IDisposable
{
    private AdHost _host = new();

    public void Dispose() => _host.Dispose();

    private DesktopAttribution Service => _host.Attribution;

    private static AttributionStandInSettings Reporting(AttributionRecord record, float seconds = 2f)
        => new() { ReportAttribution = true, AttributionSeconds = seconds, Attribution = record };

    private void Restart(AttributionStandInSettings attribution, Action? beforeServices = null)
    {
        _host.Dispose();
        _host = new AdHost(attribution: attribution, beforeServices: beforeServices);
    }

    private IEnumerable<string> OfflineModes
        => _host.Messages.Where(m => m.StartsWith("MnAdjust:setOfflineMode:", StringComparison.Ordinal)).Select(m => m["MnAdjust:setOfflineMode:".Length..]);

    private static string Items(IEnumerable<AttributionItem> items) => string.Join(" ", items.Select(i => i.EventToken ?? "rev"));

    private static void Do(string step)
    {
        switch (step)
        {
            case "norules": DataPermissionPanel.Consent_Apply = false; break;
            case "refuse": DataPermissionPanel.Consent_Analytics = false; break;
            case "grant": DataPermissionPanel.Consent_Analytics = true; break;
            case "show": DataPermissionPanel.ConsentScreenVisibilityChanged(true); break;
            case "hide": DataPermissionPanel.ConsentScreenVisibilityChanged(false); break;
            case "rev": AdServices.Attribution.TrackAdRevenue(new AttributionAdRevenue(MnMaxSdk.RevenueSource, 0.01, "USD", "Net", "unit", "level_end")); break;
            default: MnAdjust.LogEvent(step); break;
        }
    }

    [Theory]
    // Steps: refuse or grant analytics consent (consent rules apply unless "norules"), show or hide the consent
    // screen, t1.. log an event token, rev track an ad revenue. Modes: every offline mode set, the start's first.
    [InlineData("refuse show hide t1 rev", "False True", "", "t1 rev")]
    [InlineData("refuse show hide t1 grant t2", "False True", "", "t1 t2")]
    [InlineData("refuse show hide t1 rev grant show hide t2", "False True False", "t1 rev t2", "")]
    [InlineData("t1 refuse t2 show t3 hide t4", "False True", "t1 t2 t3", "t4")]
    [InlineData("show refuse hide t1", "False True", "", "t1")]
    [InlineData("norules refuse show hide t1", "False False", "t1", "")]
    public void A_refused_consent_takes_the_service_offline_when_the_screen_closes_and_an_accepted_one_back_online_at_the_next_close(
        string steps, string modes, string sent, string waiting)
    {
        Assert.True(Service.Started);
        foreach (var step in steps.Split(' '))
        {
            Do(step);
            _host.Settle();
        }
        Assert.Equal(modes.Split(' '), OfflineModes);
        Assert.Equal(modes.EndsWith("True", StringComparison.Ordinal), Service.Offline);
        Assert.Equal(sent, Items(Service.Sent));
        Assert.Equal(waiting, Items(Service.Waiting));
    }

    [Fact]
    public void The_service_starts_once_with_the_platforms_token_and_sends_tokens_in_the_order_logged_from_any_thread()
    {
        var config = Service.Config!;
        Assert.Equal(VelmoraSettings.ins!.platform.AdjustToken, config.AppToken);
        Assert.True(config.SendInBackground);
#if DEBUG
        Assert.Equal((AttributionEnvironment.Sandbox, AttributionLogLevel.Verbose), (config.Environment, config.LogLevel));
#else
        Assert.Equal((AttributionEnvironment.Production, AttributionLogLevel.Warn), (config.Environment, config.LogLevel));
#endif
        Assert.Equal(new[] { "MnAdjust:Init:Started", "MnAdjust:Init:Completed" }, _host.Messages.Where(m => m.StartsWith("MnAdjust:Init", StringComparison.Ordinal)));
        Assert.NotNull(EngineObject.FindFirstObjectByType<AttributionComponent>());

        // Logged before the main thread's turn, partly from another thread; empty tokens send nothing.
        MnAdjust.LogEvent("a");
        var other = new Thread(() => MnAdjust.LogEvent("b"));
        other.Start();
        other.Join();
        MnAdjust.LogEvent("");
        MnAdjust.LogEvent(null);
        Analytics.SendAttribution("c");
        Assert.Empty(Service.Sent);
        _host.Settle();
        Assert.Equal("a b c", Items(Service.Sent));

        MnAdjust.InitAfterSceneLoad(null);
        Assert.Single(_host.Messages, m => m == "MnAdjust:Init:Started");
    }

    [Fact]
    public void An_attribution_component_already_in_the_scene_is_not_started_again_but_the_consent_still_sets_the_mode()
    {
        Restart(new AttributionStandInSettings { ReportAttribution = false }, () => new SceneObject("Adjust").AddComponent<AttributionComponent>());
        Assert.Contains("MnAdjust:Scene has Adjust Component!", _host.Warnings);
        Assert.False(Service.Started);
        Assert.Equal(new[] { "False" }, OfflineModes);
        Assert.Single(EngineObject.FindObjectsByType<AttributionComponent>());
    }

    private static AttributionRecord Record(string fields)
    {
        var r = new AttributionRecord();
        foreach (var kv in fields.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = (kv.Split('=')[0], kv.Split('=')[1]);
            switch (key)
            {
                case "adid": r.Adid = value; break;
                case "network": r.Network = value; break;
                case "adgroup": r.Adgroup = value; break;
                case "campaign": r.Campaign = value; break;
                case "creative": r.Creative = value; break;
                case "clickLabel": r.ClickLabel = value; break;
                case "trackerName": r.TrackerName = value; break;
                case "trackerToken": r.TrackerToken = value; break;
                default: throw new ArgumentException(key);
            }
        }
        return r;
    }

    private const string Adid = "0123456789abcdef0123456789abcdef";

    [Theory]
    [InlineData("network=Organic campaign=spring", "network=Organic campaign=spring")]
    [InlineData("", "")]
    [InlineData("trackerToken=tt creative=cr adgroup=ag adid=" + Adid + " clickLabel=cl trackerName=tn network=nw campaign=cp",
        "adid=" + Adid + " network=nw adgroup=ag campaign=cp creative=cr clickLabel=cl trackerName=tn trackerToken=tt")]
    public void The_attribution_reported_from_another_thread_becomes_one_event_with_exactly_the_fields_that_are_set(string record, string ownFields)
    {
        Restart(Reporting(Record(record)));
        var seen = new List<(AttributionRecord record, bool main)>();
        MnAdjust.OnAdjustAttributionChanged += a => seen.Add((a, Environment.CurrentManagedThreadId == _host.Main));

        _host.RunUntil(() => _host.LoggedTypes().Contains("attribution_adjust"), 5f, "the attribution event");
        Assert.True(_host.Now >= 2f, $"reported after {_host.Now} s");
        var (got, main) = Assert.Single(seen);
        Assert.True(main, "the attribution's listeners ran off the main thread");
        Assert.Equal(Record(record).Describe(withAdid: true), got.Describe(withAdid: true));

        // Its own fields are those a session start, which has none, lacks.
        var common = _host.Logged().First(e => (string)e["type"]! == "session_start").Select(kv => kv.Key).ToHashSet();
        var attribution = _host.Logged().Single(e => (string)e["type"]! == "attribution_adjust");
        Assert.Equal(ownFields, string.Join(" ", attribution.Where(kv => !common.Contains(kv.Key)).Select(kv => kv.Key + "=" + (string)kv.Value!)));
        // The identifier stays out of everything logged above debug level.
        Assert.DoesNotContain(_host.Log.Entries, e => e.Severity > LogSeverity.Debug && e.Message.Contains(Adid, StringComparison.Ordinal));
        Assert.Contains("MnAdjust:AttributionChanged:" + Record(record), _host.Messages);
    }

    [Fact]
    public void An_attribution_due_while_offline_waits_until_the_service_is_online_again()
    {
        Restart(Reporting(Record("network=Organic"), seconds: 1f));
        foreach (var step in "refuse show hide".Split(' ')) Do(step);
        _host.Run(3f);
        Assert.DoesNotContain("attribution_adjust", _host.LoggedTypes());
        Assert.Equal(0, Service.AttributionsReported);

        foreach (var step in "grant show hide".Split(' ')) Do(step);
        _host.Settle();
        Assert.Single(_host.LoggedTypes(), t => t == "attribution_adjust");
        _host.Run(2f);
        Assert.Equal(1, Service.AttributionsReported);
    }
}
