/*
 * Drives the static ad manager MnAdvert and its event hub MnEvents through a test host whose clock
 * the tests move themselves. A test builds the host first, without starting a network, then either
 * calls MnAdvert.Init itself or has the host start a network by name, and reads the selected
 * network, the logged events and the callbacks received. Until a network starts, the ad objects
 * are inert ones that answer their callers inside Show. Each hub event has an ordinary listener
 * list beside a slot for the one caller that asked for the ad, and the later tests pin down how
 * the two differ.
 */
using TestSupport;

namespace Velmora.Tests.Ads;

/// <summary>The ad manager's choice of network, its start, the inert ads and the hub's one-shot callbacks.</summary>
public sealed class AdManagerTests : IDisposable
{
    /// <summary>
    /// Null until a test asks for a host; the two tests on Ad_Base at the end work without one,
    /// hence the null check in Dispose.
    /// </summary>
    private AdHost? _host;

    public void Dispose() => _host?.Dispose();

    /// <summary>
    /// With MANUAL as the default no network starts by itself, so a test decides when Init runs.
    /// The host is kept in the field as well as returned, so that Dispose closes it even after a
    /// failed assertion.
    /// </summary>
    private AdHost Host(string initNetwork = MnAdvert.Manual) => _host = new AdHost(initNetwork: initNetwork);

    /// <summary>
    /// NONE wins whether or not the publisher network is registered. Otherwise a registered network
    /// is used unless MAXSDK is named: "something" falls back to ZANTIC. Without a registered
    /// network the same fallback ends at MAXSDK, even when ZANTIC is the one asked for.
    /// </summary>
    [Theory]
    // registered: the publisher network put itself in place at load (it always does) or was taken out again.
    [InlineData(true, "NONE", "NONE")]
    [InlineData(true, "", "ZANTIC")]
    [InlineData(true, "ZANTIC", "ZANTIC")]
    [InlineData(true, "something", "ZANTIC")]
    [InlineData(true, "MAXSDK", "MAXSDK")]
    [InlineData(false, "", "MAXSDK")]
    [InlineData(false, "ZANTIC", "MAXSDK")]
    [InlineData(false, "MAXSDK", "MAXSDK")]
    [InlineData(false, "NONE", "NONE")]
    public void The_preference_picks_the_network(bool registered, string preferred, string selected)
    {
        Host();
        // The starting point for the rows: before Init is called, the registered publisher network
        // already counts as selected.
        Assert.Equal("ZANTIC", MnAdvert.SelectedSDK);
        if (!registered) MnAdvert.selectedNetwork = null;
        // No game time is run between this call and the asserts, so a start with a delay of 0 has
        // to select its network without a clock step.
        MnAdvert.Init(preferred, 0).Skip();
        Assert.Equal(selected, MnAdvert.SelectedSDK);
        Assert.Contains("MnAdvert:SelectedSDK:" + selected, _host!.Messages);
    }

    /// <summary>
    /// The order of the calls does not matter, only the delays: with 3 and 2 the second call wins
    /// because its delay ends first, although MAXSDK was asked for earlier.
    /// </summary>
    [Theory]
    [InlineData(35, 0, "NONE")]
    [InlineData(0, 35, "MAXSDK")]
    [InlineData(3, 2, "NONE")]
    public void Of_two_starts_the_one_whose_delay_ends_first_decides(int maxSdkDelay, int noneDelay, string selected)
    {
        var host = Host();
        var first = MnAdvert.Init("MAXSDK", maxSdkDelay);
        var second = MnAdvert.Init("NONE", noneDelay);
        // Waits for the losing start too. Stopping at the winner would miss a late start that
        // overwrites the selection or logs a second set-up event.
        host.RunUntil(() => first.IsCompleted && second.IsCompleted, 5f);
        Assert.Equal(selected, MnAdvert.SelectedSDK);
        Assert.Single(host.LoggedTypes(), t => t == "admanager_setup");
    }

    [Fact]
    public void With_MANUAL_nothing_starts_until_the_game_calls_Init()
    {
        var host = Host(initNetwork: MnAdvert.Manual);
        host.Run(2f);
        Assert.False(MnAdvert.initStarted);
        MnAdvert.Init("NONE", 0).Skip();
        // Read without running the clock: a start of NONE with no delay is complete at once.
        Assert.True(MnAdvert.initComplete);
    }

    [Fact]
    public void Ready_is_raised_once_when_the_network_has_started()
    {
        var host = Host();
        int ready = 0;
        MnAdvert.OnReady.Register(true, _ =>
        {
            ready++;
            return Task.CompletedTask;
        });
        host.Start("NONE");
        // A second start after a finished one must neither raise ready again nor replace NONE; the
        // second of game time that follows gives a late effect the chance to show.
        MnAdvert.Init("MAXSDK", 0).Skip();
        host.Run(1f);
        Assert.Equal(1, ready);
        Assert.Equal("NONE", MnAdvert.SelectedSDK);
    }

    // Before Show returns, in order, what the caller's callbacks were called with.
    public static TheoryData<string, string[]> InertShows => new()
    {
        { "interstitial", new[] { "close:False" } },
        { "appOpen", new[] { "close:False" } },
        { "rewarded", new[] { "close:False", "reward:False" } },
        { "banner", Array.Empty<string>() },
        { "mrec", Array.Empty<string>() },
        { "offerwall", Array.Empty<string>() },
    };

    /// <summary>
    /// The host is not started, so the ads are still inert. No clock step lies between Show and the
    /// comparison, so a callback put off to a later frame would be missing from the list.
    /// </summary>
    [Theory]
    [MemberData(nameof(InertShows))]
    public void An_inert_ad_answers_not_shown_before_Show_returns(string kind, string[] calls)
    {
        Host();
        var seen = new List<string>();
        // Both callbacks write to one list, which makes their order part of the check: an inert
        // rewarded ad answers close first, then reward.
        Action<bool> close = v => seen.Add("close:" + v), reward = v => seen.Add("reward:" + v);
        switch (kind)
        {
            case "interstitial": MnAdvert.interstitial.Show("level_end", close); break;
            case "appOpen": MnAdvert.appOpen.Show("start", close); break;
            case "rewarded": MnAdvert.rewarded.Show("level_end", close, reward); break;
            case "banner": MnAdvert.banner.Show(); break;
            case "mrec": MnAdvert.mrec.Show(null); break;
            default: MnAdvert.offerwall.Show(); break;
        }
        Assert.Equal(calls, seen);
        Assert.False(MnAdvert.rewarded.IsAvailable("default") || MnAdvert.interstitial.IsAvailable("default"));
    }

    [Fact]
    public void The_offerwall_stays_inert_under_every_network()
    {
        var host = Host();
        host.Start("MAXSDK");
        // Compares the exact type, so a network that put a derived offerwall in place would fail
        // here.
        Assert.Equal(typeof(Velmora.Advert.Ad_Offerwall), MnAdvert.offerwall.GetType());
        MnAdvert.offerwall.Show();
        host.Settle();
        Assert.Null(Velmora.Platform.AdOverlay.Instance.Card);
    }

    // Each one-shot slot with the callback that raises it.
    public static TheoryData<string> Slots => new() { "interstitial", "appOpen", "rewarded close", "rewarded result" };

    /// <summary>
    /// Assigning a Custom slot sets the callback of one request, while += adds a lasting listener.
    /// The two delegates set and raise hide which slot is tested, so the same steps serve the four
    /// rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Slots))]
    public void A_callers_callback_runs_once_however_often_its_event_is_raised_and_a_close_without_a_request_reaches_only_the_listeners(string slot)
    {
        Host();
        var caller = new List<bool>();
        int listener = 0;
        Action set = slot switch
        {
            "interstitial" => () => MnEvents.OnClose_Interstitial_Custom = caller.Add,
            "appOpen" => () => MnEvents.OnClose_OpenApp_Custom = caller.Add,
            "rewarded close" => () => MnEvents.OnClose_Rewarded_Custom = caller.Add,
            _ => () => MnEvents.OnResult_Rewarded_Custom = caller.Add,
        };
        Action<bool> raise = slot switch
        {
            "interstitial" => v => MnEvents.OnClose_Interstitial(v),
            "appOpen" => v => MnEvents.OnClose_AppOpen(v),
            "rewarded close" => v => MnEvents.OnClose_Rewarded(v),
            _ => v => MnEvents.OnResult_Rewarded(v),
        };
        switch (slot)
        {
            case "interstitial": MnEvents.OnClose_Interstitial += _ => listener++; break;
            case "appOpen": MnEvents.OnClose_AppOpen += _ => listener++; break;
            case "rewarded close": MnEvents.OnClose_Rewarded += _ => listener++; break;
            default: MnEvents.OnResult_Rewarded += _ => listener++; break;
        }

        set();
        // The first raise uses up the caller's callback; the other two find the slot empty and
        // reach the listener alone. That gives one true for the caller and a count of 3 for the
        // listener.
        raise(true);
        raise(true);
        raise(false);
        Assert.Equal(new[] { true }, caller);
        Assert.Equal(3, listener);
    }

    /// <summary>
    /// The inert ad answers "first" with False inside Show, and that callback fills the slot again.
    /// The slot must therefore be emptied before the callback runs: emptied afterwards, it would
    /// lose the new request, and the raise with true would never reach "second".
    /// </summary>
    [Fact]
    public void A_caller_that_asks_again_from_its_callback_keeps_the_new_requests_callback()
    {
        Host();
        var seen = new List<string>();
        MnAdvert.interstitial.Show("first", ok =>
        {
            seen.Add("first:" + ok);
            MnEvents.OnClose_Interstitial_Custom = again => seen.Add("second:" + again);
        });
        MnEvents.OnClose_Interstitial(true);
        Assert.Equal(new[] { "first:False", "second:True" }, seen);
    }

    [Theory]
    [InlineData("", "default")]
    [InlineData(null, "default")]
    [InlineData("level_end", "level_end")]
    public void An_empty_source_or_network_reads_default(string? value, string read)
    {
        var ad = new Velmora.Advert.Ad_Base { Source = value!, Network = value! };
        Assert.Equal((read, read), (ad.Source, ad.Network));
    }

    [Fact]
    public void An_empty_ad_type_keeps_the_one_known()
    {
        var ad = new Velmora.Advert.Ad_Base { AdType = "REWARDED" };
        ad.AdType = "";
        Assert.Equal("REWARDED", ad.AdType);
    }
}
