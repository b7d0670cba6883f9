/*
 * Runs the MAXSDK network against the desktop mediation service, from start and loading through
 * showing, closing and loading again. The usual path is to start the network, run the game clock
 * until an ad is available, show it, let the host settle so that the service's callbacks arrive,
 * then act on the card in the shared AdOverlay. Time is read from the host's clock, and the logged
 * events and warnings serve as the record of what happened. A test that needs other service
 * settings replaces the host before starting, because the settings are handed over when the host
 * is built.
 */
using System.Numerics;
using Mintline.Engine;
using TestSupport;
using Velmora.Platform;

namespace Velmora.Tests.Ads;

/// <summary>The mediation network over the desktop mediation service, whose callbacks come from thread-pool threads.</summary>
public sealed class MaxSdkTests : IDisposable
{
    /// <summary>
    /// Not read-only: some tests swap the host made by the constructor for one with other services,
    /// and Dispose then closes the one in place.
    /// </summary>
    private AdHost _host;

    public MaxSdkTests() => _host = new AdHost();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Closes the running host before building the next, since both would work on the same static
    /// ad manager. Call it before Start and before keeping any reference to the old host or its
    /// services.
    /// </summary>
    private AdHost Restart(Action<AdStandInSettings> services)
    {
        _host.Dispose();
        return _host = new AdHost(services: services);
    }

    private static string RewardedKey => MnMaxSdk.Keys.ApplovinKey_Rewarded;
    private static string InterstitialKey => MnMaxSdk.Keys.ApplovinKey_Interstitial;
    private static string BannerKey => MnMaxSdk.Keys.ApplovinKey_Banner;

    /// <summary>
    /// Has a value just while an ad is up. Settle the host after Show before reading it; the card
    /// is gone again once the ad is hidden or fails to display.
    /// </summary>
    private static FullScreenAdCard Card => AdOverlay.Instance.Card!;

    private static void Tap(Component element) => AdHost.Tap(element);

    /// <summary>
    /// The logged event types cut down to the ones named, in the order they were logged, so that
    /// unrelated events do not disturb a comparison.
    /// </summary>
    private List<string> AdEvents(params string[] types) => _host.LoggedTypes().Where(types.Contains).ToList();

    [Fact]
    public void The_service_starts_late_and_answers_from_thread_pool_threads()
    {
        var threads = new List<(string what, bool pool, bool main)>();
        var service = _host.Mediation;
        // Must be called inside the callback itself, because it records the thread that is running
        // at that moment.
        void Seen(string what) => threads.Add((what, Thread.CurrentThread.IsThreadPoolThread, Environment.CurrentManagedThreadId == _host.Main));
        service.Initialized += _ => Seen("initialized");
        service.Rewarded.Loaded += (_, _) => Seen("loaded");
        // The handlers are attached before the start, so the first of each event cannot slip by.
        _host.Start("MAXSDK");
        Assert.True(_host.Now >= 0.5f, $"started after {_host.Now} s");
        _host.RunUntil(() => threads.Count == 2, 5f, "the first load");
        // The list holds values in order, so this checks the sequence as well as the threads:
        // initialised before loaded, both on a pool thread and neither on the main one.
        Assert.Equal(new[] { ("initialized", true, false), ("loaded", true, false) }, threads);
    }

    /// <summary>
    /// One row waits for the reward and taps the close button. The other hides the card after one
    /// second of a three-second countdown, before the reward is due. Both must close a second after
    /// hiding and load again two seconds after that.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shown_rewarded_ad_reports_in_order_and_closes_a_second_after_hiding_then_loads_again_two_seconds_later(bool hiddenBeforeTheReward)
    {
        _host.Start("MAXSDK");
        _host.RunUntil(() => MnAdvert.rewarded.IsAvailable("default"), 5f, "a rewarded ad");
        var calls = new List<(string what, float at)>();
        MnAdvert.rewarded.Show("level_end", ok => calls.Add(("close:" + ok, _host.Now)), got => calls.Add(("reward:" + got, _host.Now)));
        // The game is paused by Show itself, before the card has come up. The host's own clock
        // goes on during the pause, which is why the times below can still be measured.
        Assert.Equal(0f, Time.TimeScale);
        _host.Settle();
        Assert.Equal(("REWARDED", "Test Net", "level_end"), (Card.Shown.Format, Card.Shown.Network, Card.Shown.Placement));
        Assert.Equal("3", Card.CountdownText);
        Assert.False(Card.CloseButton.SceneObject.ActiveSelf);

        if (hiddenBeforeTheReward) _host.Run(1f);
        else _host.RunUntil(() => calls.Count == 1, 4f, "the reward");
        if (!hiddenBeforeTheReward)
        {
            Assert.Equal("reward:True", calls[0].what);
            Assert.True(Card.CloseButton.SceneObject.ActiveSelf, "no close button after the countdown");
        }
        float hiddenAt = _host.Now;
        // Before the countdown ends there is no active button to tap, so the early row closes the
        // card directly.
        if (hiddenBeforeTheReward) Card.Close();
        else Tap(Card.CloseButton);
        // Counted before the close, so that any higher number later on means the next load.
        int requests = _host.Mediation.RewardedAds.Requests(RewardedKey);
        _host.RunUntil(() => calls.Any(c => c.what.StartsWith("close", StringComparison.Ordinal)), 3f, "the close");
        var close = calls.Last();
        Assert.Equal("close:True", close.what);
        // The allowance is two and a half frames at 60 a second, about 0.042 s, so the close must
        // come between 1 and 1.042 s after hiding. The wait for the next load has the same
        // allowance on 2 s.
        Assert.InRange(close.at - hiddenAt, 1f, 1f + 2.5f / 60f);
        Assert.Equal(1f, Time.TimeScale);
        // Not reported with false for a reward that did not come.
        Assert.Equal(hiddenBeforeTheReward ? 1 : 2, calls.Count);

        _host.RunUntil(() => _host.Mediation.RewardedAds.Requests(RewardedKey) > requests, 4f, "the next load");
        Assert.InRange(_host.Now - close.at, 2f, 2f + 2.5f / 60f);
        // The displayed event goes with the reward: an ad hidden too early was started but is
        // never logged as displayed.
        var expected = hiddenBeforeTheReward ? new[] { "ad_starting", "ad_started" } : new[] { "ad_starting", "ad_started", "ad_displayed" };
        Assert.Equal(expected, AdEvents("ad_starting", "ad_started", "ad_displayed"));
        var started = _host.Logged().Single(e => (string)e["type"]! == "ad_started");
        Assert.Equal(("REWARDED", "level_end", "Test Net"), ((string)started["ad_type"]!, (string)started["ad_source"]!, (string)started["ad_network"]!));
    }

    [Fact]
    public void A_rewarded_request_with_nothing_loaded_answers_no_reward_then_not_shown_before_Show_returns()
    {
        _host.Start("MAXSDK");
        var calls = new List<string>();
        MnAdvert.rewarded.Show("level_end", ok => calls.Add("close:" + ok), got => calls.Add("reward:" + got));
        // Asked right after the start, before a load has been answered. The reward answer comes
        // first here, the reverse of the inert ad's order.
        Assert.Equal(new[] { "reward:False", "close:False" }, calls);
        Assert.Contains("Ad_Rewarded:IsAvailable:false", _host.Warnings);
        // The game was not left paused for an ad that never came up.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_shown_interstitial_is_reported_displayed_when_hidden_and_closes_a_second_later()
    {
        _host.Start("MAXSDK");
        _host.RunUntil(() => MnAdvert.interstitial.IsAvailable("default"), 5f, "an interstitial");
        var closes = new List<(bool ok, float at)>();
        MnAdvert.interstitial.Show("level_end", ok => closes.Add((ok, _host.Now)));
        _host.Settle();
        Assert.Equal("INTERSTITIAL", Card.Shown.Format);
        _host.RunUntil(() => Card.CloseButton.SceneObject.ActiveSelf, 3f, "the close button");
        // The ad is on screen and can be closed, yet it is not logged as displayed: for an
        // interstitial that event belongs to the hiding.
        Assert.Equal(new[] { "ad_starting", "ad_started" }, AdEvents("ad_starting", "ad_started", "ad_displayed"));
        float hiddenAt = _host.Now;
        Tap(Card.CloseButton);
        _host.Settle();
        Assert.Equal(new[] { "ad_starting", "ad_started", "ad_displayed" }, AdEvents("ad_starting", "ad_started", "ad_displayed"));
        // Settling brings the displayed event but not the caller's answer, which waits for the
        // second after hiding.
        Assert.Empty(closes);
        _host.RunUntil(() => closes.Count == 1, 3f, "the close");
        Assert.True(closes[0].ok);
        Assert.InRange(closes[0].at - hiddenAt, 1f, 1f + 2.5f / 60f);
    }

    [Fact]
    public void Availability_is_raised_once_per_change_not_on_every_check()
    {
        _host.Start("MAXSDK");
        var raised = new List<bool>();
        MnEvents.OnReady_Interstitial += raised.Add;
        _host.RunUntil(() => raised.Count == 1, 5f, "the first fill");
        // Asking repeatedly while the answer stays the same must add nothing to the list.
        for (int i = 0; i < 5; i++) MnAdvert.interstitial.IsAvailable("default");
        MnAdvert.interstitial.Show("a", null);
        _host.Settle();
        Card.Close();
        // Long enough for the close and the next fill, which brings the last true. The false
        // between the two comes from the ad being used up.
        _host.Run(4f);
        for (int i = 0; i < 5; i++) MnAdvert.interstitial.IsAvailable("default");
        Assert.Equal(new[] { true, false, true }, raised);
    }

    /// <summary>
    /// The rewarded ad answers the reward before the close. The app-open ad resumes the game and
    /// answers like the others but logs no event of its own for the failure, hence the null.
    /// </summary>
    [Theory]
    [InlineData("interstitial", "interstitialFailedToShow", new[] { "close:False" })]
    [InlineData("rewarded", "rewardedFailedToShow", new[] { "reward:False", "close:False" })]
    [InlineData("appOpen", null, new[] { "close:False" })]
    public void A_display_failure_resumes_the_game_and_answers_not_shown(string kind, string? failureEvent, string[] calls)
    {
        // With this failure the ad still fills and counts as available; it goes wrong only when it
        // is to be displayed.
        var host = Restart(s => s.Mediation.Failure = StandInFailure.FailToDisplay);
        host.Start("MAXSDK");
        Velmora.Advert.Ad_Base ad = kind switch { "interstitial" => MnAdvert.interstitial, "rewarded" => MnAdvert.rewarded, _ => MnAdvert.appOpen };
        host.RunUntil(() => ad.IsAvailable("default"), 5f, "a fill");
        var seen = new List<string>();
        Action<bool> close = ok => seen.Add("close:" + ok);
        if (kind == "rewarded") MnAdvert.rewarded.Show("level_end", close, got => seen.Add("reward:" + got));
        else ((Velmora.Advert.Ad_Interstitial)ad).Show("level_end", close);
        // Show pauses before the service has reported the failure, so the failure path has to undo
        // the pause; without that the game would stay frozen.
        Assert.Equal(0f, Time.TimeScale);
        host.Settle();
        Assert.Equal(calls, seen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(AdOverlay.Instance.Card);
        Assert.Contains(host.Warnings, w => w.StartsWith("OnAdDisplayFailedEvent:", StringComparison.Ordinal));
        var failures = host.Logged().Where(e => ((string)e["type"]!).EndsWith("FailedToShow", StringComparison.Ordinal)).ToList();
        if (failureEvent is null)
        {
            Assert.Empty(failures);
            return;
        }
        var f = Assert.Single(failures);
        Assert.Equal(failureEvent, (string)f["type"]!);
        string key = kind == "rewarded" ? RewardedKey : InterstitialKey;
        Assert.Equal("errorCode: DisplayFailed adUnitId: " + key, (string)f["reason"]!);
    }

    [Fact]
    public void Each_impression_pays_its_revenue_to_analytics_and_to_the_attribution_service()
    {
        _host.Start("MAXSDK");
        _host.RunUntil(() => MnAdvert.interstitial.IsAvailable("default"), 5f, "an interstitial");
        MnAdvert.interstitial.Show("level_end", null);
        _host.Settle();
        // The card is still open at this point, so the revenue is paid on the impression and not
        // on the close. One show gives one entry of 0.01 in each of the two places.
        var revenue = Assert.Single(_host.Logged(), e => (string)e["type"]! == "ad_revenue");
        Assert.Equal(("INTERSTITIAL", InterstitialKey, "Test Net", 0.01), ((string)revenue["ad_type"]!, (string)revenue["ad_unit"]!, (string)revenue["ad_network"]!, (double)revenue["ad_revenue"]!));
        var paid = Assert.Single(_host.Attribution.Revenue);
        Assert.Equal(new AttributionAdRevenue("applovin_max_sdk", 0.01, "USD", "Test Net", InterstitialKey, "level_end"), paid);
    }

    [Fact]
    public void A_unit_that_never_fills_retries_every_ten_seconds_for_ever_with_never_more_than_one_request_at_a_time()
    {
        // Slow answers, so that shows often ask for a load while one is under way.
        var host = Restart(s =>
        {
            s.Mediation.Failure = StandInFailure.FailToLoad;
            // Equal limits fix the answer at 3 s. With the ten-second wait a retry cycle then
            // takes 13 s, the figure the counts below rest on.
            s.Mediation.LoadSecondsMin = s.Mediation.LoadSecondsMax = 3f;
        });
        host.Start("MAXSDK");
        var ads = host.Mediation.RewardedAds;
        // Each show of the missing ad asks for a load two seconds after its answer: shows 2.5 s apart ask while one is under way.
        for (int step = 0; step < 240; step++)
        {
            // A step is half a second, so shows fall at 0 and 2.5 s of every ten seconds. With
            // nothing else under way, the first asks for a load at 2 s, which runs until 5 s, and
            // the second asks at 4.5 s, in the middle of it.
            if (step % 20 is 0 or 5) MnAdvert.rewarded.Show("level_end", null, null);
            host.Run(0.5f);
            // Compared after every step: the two counts staying equal is the check that no load is
            // called for while another is running.
            Assert.Equal(ads.Requests(RewardedKey), ads.Calls(RewardedKey));
        }
        // Over 120 s the lower bound is the retries alone, 120 / 13 = 9 in whole numbers, and the
        // upper bound is loads back to back, 120 / 3 = 40.
        Assert.InRange(ads.Requests(RewardedKey), 120 / 13, 120 / 3);
        Assert.Contains(host.Warnings, w => w.StartsWith("OnAdLoadFailedEvent:" + RewardedKey + ":errorInfo:NoFill", StringComparison.Ordinal));

        // Without shows: one request per answer and ten seconds, however many loads the shows asked for.
        int before = ads.Requests(RewardedKey);
        host.Run(130f);
        // 130 s hold ten cycles of 13 s; one more or less allows for where in a cycle the count
        // began. Retries piled up by the earlier shows would push it above 11.
        Assert.InRange(ads.Requests(RewardedKey) - before, 9, 11);
        Assert.Equal(ads.Requests(RewardedKey), ads.Calls(RewardedKey));
    }

    /// <summary>
    /// Rows 0 to 8 pair the game's positions with the service's by name. 12 is a number outside
    /// those, which the cast below lets through, and it has to end at the bottom centre.
    /// </summary>
    [Theory]
    [InlineData(0, MediationBannerPosition.TopLeft)]
    [InlineData(1, MediationBannerPosition.TopCenter)]
    [InlineData(2, MediationBannerPosition.TopRight)]
    [InlineData(3, MediationBannerPosition.CenterLeft)]
    [InlineData(4, MediationBannerPosition.Centered)]
    [InlineData(5, MediationBannerPosition.CenterRight)]
    [InlineData(6, MediationBannerPosition.BottomLeft)]
    [InlineData(7, MediationBannerPosition.BottomCenter)]
    [InlineData(8, MediationBannerPosition.BottomRight)]
    [InlineData(12, MediationBannerPosition.BottomCenter)]
    public void The_banner_goes_to_the_services_position_of_the_same_name_and_an_unknown_one_to_the_bottom_centre(int position, MediationBannerPosition expected)
    {
        _host.Start("MAXSDK");
        MnAdvert.banner.Init(Color.White, (AdViewPosition)position);
        MnAdvert.banner.Show();
        _host.RunUntil(() => _host.Mediation.BannerAds.IsOnScreen(BannerKey), 3f, "the banner");
        Assert.Equal(expected, _host.Mediation.BannerAds.PositionOf(BannerKey));
        var strip = AdOverlay.Instance.Banners[BannerKey].Rect;
        // The strip must be anchored where the service says it is, so the check covers the drawn
        // banner as well as the position stored.
        Assert.Equal(AdOverlay.AnchorOf(expected), strip.AnchorMin);
    }

    [Fact]
    public void The_banner_hides_behind_a_visible_consent_screen_and_comes_back_after_it()
    {
        _host.Start("MAXSDK");
        var visible = new List<bool>();
        MnEvents.OnVisible_Banner += visible.Add;
        var banners = _host.Mediation.BannerAds;
        MnAdvert.banner.Init(Color.White, AdViewPosition.BottomCenter);
        MnAdvert.banner.Show();
        _host.RunUntil(() => banners.IsOnScreen(BannerKey), 3f, "the banner");

        DataPermissionPanel.ConsentScreenVisibilityChanged(true);
        _host.Run(0.2f);
        Assert.False(banners.IsOnScreen(BannerKey));
        // Asked for while the screen is up: remembered, not shown.
        MnAdvert.banner.Show();
        _host.Run(0.2f);
        Assert.False(banners.IsOnScreen(BannerKey));
        // This flag keeps the wish to show the banner, so that hiding the consent screen can bring
        // it back without another Show.
        Assert.True(((Velmora.Advert.Ad_Banner)MnAdvert.banner).wasActive);

        DataPermissionPanel.ConsentScreenVisibilityChanged(false);
        _host.Run(0.2f);
        Assert.True(banners.IsOnScreen(BannerKey));
        // One event per real change: the Show made while the screen was up adds no entry.
        Assert.Equal(new[] { true, false, true }, visible);
    }

    [Fact]
    public void No_full_screen_ad_is_available_while_the_consent_screen_is_visible()
    {
        _host.Start("MAXSDK");
        _host.RunUntil(() => MnAdvert.interstitial.IsAvailable("default") && MnAdvert.rewarded.IsAvailable("default"), 5f, "the fills");
        DataPermissionPanel.ConsentScreenVisibilityChanged(true);
        Assert.False(MnAdvert.interstitial.IsAvailable("default") || MnAdvert.rewarded.IsAvailable("default"));
        DataPermissionPanel.ConsentScreenVisibilityChanged(false);
        // Checked with no game time in between, so the loaded ads were held back by the screen and
        // not thrown away.
        Assert.True(MnAdvert.interstitial.IsAvailable("default") && MnAdvert.rewarded.IsAvailable("default"));
    }

    // A 1080 x 1920 screen; an element on a screen canvas at its centre, moved and sized, turned about its centre.
    public static TheoryData<Vector2, Vector2, float, float[]?> MRecs => new()
    {
        { new Vector2(0, 0), new Vector2(600, 500), 0f, new[] { 22.222f, 36.979f, 55.556f, 46.296f, 0f } },
        { new Vector2(0, 0), new Vector2(600, 500), 30f, new[] { 22.222f, 36.979f, 55.556f, 46.296f, -30f } },
        { new Vector2(0, 700), new Vector2(300, 250), 350f, new[] { 36.111f, 7.031f, 27.778f, 23.148f, -350f } },
        // Its top-left corner left of the screen.
        { new Vector2(-400, 0), new Vector2(600, 500), 0f, null },
        // Wider than the screen.
        { new Vector2(0, 0), new Vector2(1200, 500), 0f, null },
        // Its top above the screen.
        { new Vector2(0, 800), new Vector2(600, 500), 0f, null },
    };

    /// <summary>
    /// Worked for the first row: the left edge is (1080 - 600) / 2 = 240, which is 22.222% of the
    /// width, and the top is (1920 - 500) / 2 = 710, 36.979% of the height. The size is measured
    /// against the width for both sides: 600 / 1080 = 55.556% and 500 / 1080 = 46.296%. The turn
    /// changes sign but not the other four numbers, which describe the box before turning.
    /// </summary>
    [Theory]
    [MemberData(nameof(MRecs))]
    public void The_MRec_goes_where_the_element_is_in_screen_percent_or_is_refused_with_invalid_dimensions(Vector2 position, Vector2 size, float turn, float[]? shown)
    {
        _host.Start("MAXSDK");
        var canvas = Ui.Canvas("Shop", 5);
        var element = Ui.Element(canvas.Transform, "MRecSlot").GetComponent<RectTransform>()!;
        element.Place(new Vector2(0.5f, 0.5f), size, position, new Vector2(0.5f, 0.5f));
        element.Transform.LocalEulerAngles = new Vector3(0f, 0f, turn);
        var visible = new List<bool>();
        MnEvents.OnVisible_MRec += visible.Add;

        MnAdvert.mrec.Show(element);
        _host.Run(1f);
        // Showing the ad must leave the game's own element turned as it was.
        Assert.Equal(turn, element.Transform.LocalEulerAngles.Z, 3);
        var promo = _host.Mediation.CrossPromoView;
        if (shown is null)
        {
            // A refused placement warns and leaves nothing on screen. In the row at -400, for
            // example, the left edge falls at 540 - 400 - 300 = -160.
            Assert.Contains("Invalid dimensions", _host.Warnings);
            Assert.False(promo.IsOnScreen);
            return;
        }
        var p = promo.Placement;
        Assert.Equal(shown, new[] { p.x, p.y, p.width, p.height, p.rotation }.Select(v => MathF.Round(v, 3)));
        Assert.True(promo.IsOnScreen);
        Assert.Equal(new[] { true }, visible);
        // The box covers the element: the same centre, the same turn.
        var box = AdOverlay.Instance.MRec!.Rect;
        // Compares centres, which a turn about the centre leaves in place.
        Assert.Equal(UiTree.Bounds(UiLayout.Resolve(element)).Center.X, UiTree.Bounds(UiLayout.Resolve(box)).Center.X, 1);
        Assert.Equal(turn, box.Transform.LocalEulerAngles.Z, 2);
    }

    /// <summary>
    /// Records the pages asked for without ever reporting itself visible, so no banner or
    /// full-screen ad is held back because of it.
    /// </summary>
    private sealed class RecordingScreen : IConsentScreen
    {
        public readonly List<int> Pages = new();

        public void Display(int pageNumber) => Pages.Add(pageNumber);
    }

    [Theory]
    [InlineData(ConsentDialogState.Applies, true, new[] { 0 })]
    [InlineData(ConsentDialogState.DoesNotApply, false, new int[0])]
    public void The_services_consent_state_decides_whether_the_consent_screen_is_asked_for(ConsentDialogState state, bool applies, int[] shown)
    {
        var screen = new RecordingScreen();
        _host.Dispose();
        // The screen has to be in place before the services are built, which Restart has no
        // parameter for, so the host is replaced by hand here, again closing the old one first.
        _host = new AdHost(services: s => s.Mediation.ConsentDialogState = state, beforeServices: () => DataPermissionPanel.ScreenSeam = screen);
        _host.Start("MAXSDK");
        Assert.Equal(applies, DataPermissionPanel.Consent_Apply);
        Assert.Equal(shown, screen.Pages);
        // No screen came up, so the consent is passed on at once (granted until refused).
        Assert.True(_host.Mediation.UserConsent);
    }

    [Fact]
    public void Remote_variables_come_from_the_services_store_once_it_has_started()
    {
        // Before the start the caller's fallback comes back. Afterwards the stored 45 replaces it,
        // while a name the store lacks still gives the fallback.
        Assert.Equal("30", Analytics.GetMaxVariable("interval", "30"));
        _host.Start("MAXSDK");
        Assert.Equal("45", Analytics.GetMaxVariable("interval", "30"));
        Assert.Equal("x", Analytics.GetMaxVariable("missing", "x"));
    }

    [Fact]
    public void A_repeated_start_only_warns()
    {
        _host.Start("MAXSDK");
        var network = (MnMaxSdk)MnAdvert.selectedNetwork!;
        // The repeated Init must hand back a finished task, so a caller waiting on it is not held
        // up.
        Assert.True(network.Init().IsCompleted);
        network.CreateAdUnits();
        // Two warnings for two calls: one from the repeated Init and one from the repeated
        // CreateAdUnits.
        Assert.Equal(2, _host.Warnings.Count(w => w == "initStep:3"));
    }
}
