/*
 * Checks the ZANTIC network from the game's side: ads are asked for through MnAdvert, and the
 * results are read from the callbacks, the logged events, the warnings and the overlay. xUnit
 * builds the class anew for each test case, so every case gets its own AdHost; a case that needs
 * other service settings swaps it through Restart before starting the network. Time moves only
 * when a test runs the host, which is why delays can be compared with the host's own clock. The
 * usual path is Start, wait for IsAvailable, Show, end the card, then wait for the callback.
 */
using Mintline.Engine;
using TestSupport;
using Velmora.Platform;

namespace Velmora.Tests.Ads;

/// <summary>The publisher's network over the desktop publisher service, itself over the desktop mediation service.</summary>
public sealed class ZanticTests : IDisposable
{
    private AdHost _host;

    public ZanticTests() => _host = new AdHost();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The old host is disposed before the new one is built, so two never exist together. The
    /// result is also stored in _host, because Dispose and Custom read that field.
    /// </summary>
    private AdHost Restart(Action<AdStandInSettings> services)
    {
        _host.Dispose();
        return _host = new AdHost(services: services);
    }

    /// <summary>
    /// Read from the overlay on each use and null when no ad is up, as after an expired
    /// interstitial, so use it only while a card is showing.
    /// </summary>
    private static FullScreenAdCard Card => AdOverlay.Instance.Card!;

    /// <summary>
    /// Slack for the one-second delays: 2.5 / 60 is about 0.042, so a callback due after 1 s must
    /// come between 1 and 1.042 s.
    /// </summary>
    private const float Frame = 2.5f / 60f;

    /// <summary>
    /// A lazy query that filters the received events again at each use, so later asserts also see
    /// events that arrived since the earlier ones.
    /// </summary>
    private IEnumerable<PublisherAnalyticsEvent> Custom => _host.PublisherAnalytics.Received.Where(e => e.Kind == "custom");

    [Fact]
    public void The_publisher_network_waits_for_the_mediation_service_then_puts_its_objects_beside_the_mediation_app_open_and_MRec()
    {
        Assert.Equal("ZANTIC", MnAdvert.SelectedSDK);
        _host.Start("");
        // This message shows that the publisher found the mediation service not yet initialized
        // and had to wait for it.
        Assert.Contains("MaxSdk:IsInitialized:False", _host.Messages);
        // Comparing GetType demands the exact class. Banner, interstitial and rewarded come from
        // MedZantic, while app open and MRec stay with MedMaxSdk.
        Assert.Equal(typeof(Velmora.MedZantic.Ad_Banner), MnAdvert.banner.GetType());
        Assert.Equal(typeof(Velmora.MedZantic.Ad_Interstitial), MnAdvert.interstitial.GetType());
        Assert.Equal(typeof(Velmora.MedZantic.Ad_Rewarded), MnAdvert.rewarded.GetType());
        Assert.Equal(typeof(Velmora.MedMaxSdk.Ad_AppOpen), MnAdvert.appOpen.GetType());
        Assert.Equal(typeof(Velmora.MedMaxSdk.Ad_MRec), MnAdvert.mrec.GetType());
        // Started by the publisher with its own key.
        Assert.Equal("publisher-sdk-key", _host.Mediation.SdkKey);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rewarded_ad_tells_the_publisher_of_its_impression_and_completion_with_the_level_played(bool closedBeforeTheReward)
    {
        _host.Start("ZANTIC");
        // Set before Show, because the custom events carry this level; both must report 6.
        Analytics.lastPlayedLevel = 6;
        _host.RunUntil(() => MnAdvert.rewarded.IsAvailable("default"), 5f, "a rewarded ad");
        Assert.Contains(_host.PublisherAnalytics.Received, e => e.Kind == "ad" && e.Name == "Zantic_RequestRewardedAd" && e.AdUnit == "publisher-rewarded");
        var calls = new List<(string what, float at)>();
        // Each callback notes its answer and the host time, so order, values and delays can all be
        // checked from one list.
        MnAdvert.rewarded.Show("level_end", ok => calls.Add(("close:" + ok, _host.Now)), got => calls.Add(("reward:" + got, _host.Now)));
        _host.Settle();
        Assert.Equal(new[] { ("rw_level_end_impression", 6) }, Custom.Select(e => (e.Name, e.Level)));

        // The moment from which the next one-second delay is measured. It is set again after the
        // reward callback, since the close is timed from the closing of the card and not from the
        // reward.
        float endedAt;
        if (closedBeforeTheReward)
        {
            _host.Run(1f);
            endedAt = _host.Now;
            Card.Close();
        }
        else
        {
            _host.RunUntil(() => Card.RewardGranted, 4f, "the reward");
            endedAt = _host.Now;
            _host.Settle();
            Assert.Equal(new[] { "rw_level_end_impression", "rw_level_end_completed" }, Custom.Select(e => e.Name));
            Assert.All(Custom, e => Assert.Equal(6, e.Level));
            // The card grants the reward first and the game hears of it a second later. The card
            // is still open then, so the reward callback does not depend on closing.
            _host.RunUntil(() => calls.Count == 1, 2f, "the reward callback");
            Assert.Equal("reward:True", calls[0].what);
            Assert.InRange(calls[0].at - endedAt, 1f, 1f + Frame);
            endedAt = _host.Now;
            Card.Close();
        }
        _host.RunUntil(() => calls.Any(c => c.what.StartsWith("close", StringComparison.Ordinal)), 3f, "the close");
        // The close callback says whether the ad was shown, not whether it was rewarded: closing
        // early still answers True.
        Assert.Equal("close:True", calls[^1].what);
        Assert.InRange(calls[^1].at - endedAt, 1f, 1f + Frame);
        // An early close brings the close callback alone; there is no "reward:False" as there is
        // when the ad fails to play.
        Assert.Equal(closedBeforeTheReward ? 1 : 2, calls.Count);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Single(_host.LoggedTypes(), t => t == "ad_displayed");
    }

    [Fact]
    public void A_rewarded_ad_that_fails_to_play_answers_no_reward_then_not_shown_a_second_later()
    {
        var host = Restart(s => s.Mediation.Failure = StandInFailure.FailToDisplay);
        host.Start("ZANTIC");
        host.RunUntil(() => MnAdvert.rewarded.IsAvailable("default"), 5f, "a rewarded ad");
        var calls = new List<(string what, float at)>();
        // Taken just before Show, because a failed ad has no card whose closing could be timed.
        float shownAt = host.Now;
        MnAdvert.rewarded.Show("level_end", ok => calls.Add(("close:" + ok, host.Now)), got => calls.Add(("reward:" + got, host.Now)));
        host.RunUntil(() => calls.Count == 2, 3f, "the answers");
        // The order matters: the refusal of the reward comes before the close, and False in the
        // close means that nothing was displayed.
        Assert.Equal(new[] { "reward:False", "close:False" }, calls.Select(c => c.what));
        Assert.InRange(calls[1].at - shownAt, 1f, 1f + Frame);
        Assert.Contains("Ad_Rewarded:OnZanticAdsRewardedVideoFailedToPlayEvent", host.Warnings);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(Custom);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dismissed_interstitial_is_reported_displayed_and_closes_a_second_later_and_an_expired_one_closes_unshown(bool expires)
    {
        // A rate of 1 makes the interstitial expire when shown, and 0 keeps it from expiring, so
        // neither case is left to chance.
        var host = Restart(s => s.Publisher.ExpireRate = expires ? 1f : 0f);
        host.Start("ZANTIC");
        host.RunUntil(() => MnAdvert.interstitial.IsAvailable("default"), 5f, "an interstitial");
        var closes = new List<(bool ok, float at)>();
        // Stands for the expired case, where the second counts from Show; the dismissed case
        // replaces it with the time its card is closed.
        float endedAt = host.Now;
        MnAdvert.interstitial.Show("level_end", ok => closes.Add((ok, host.Now)));
        host.Settle();
        Assert.Equal(expires, AdOverlay.Instance.Card is null);
        if (!expires)
        {
            host.Run(2.5f);
            endedAt = host.Now;
            Card.Close();
            host.Settle();
            Assert.Single(host.LoggedTypes(), t => t == "ad_displayed");
            // The display is already logged, but the close callback must still be pending right
            // after the card is gone.
            Assert.Empty(closes);
        }
        host.RunUntil(() => closes.Count == 1, 3f, "the close");
        Assert.Equal(!expires, closes[0].ok);
        Assert.InRange(closes[0].at - endedAt, 1f, 1f + Frame);
        // Counted again after the close, so a second ad_displayed raised by the closing would fail
        // here.
        Assert.Equal(expires ? 0 : 1, host.LoggedTypes().Count(t => t == "ad_displayed"));
        Assert.Equal(expires, host.Warnings.Any(w => w.StartsWith("Ad_Interstitial:OnZanticAdsInterstitialExpiredEvent:", StringComparison.Ordinal)));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(AdViewPosition.TopRight)]
    [InlineData(AdViewPosition.Centered)]
    public void The_publisher_places_its_banner_whatever_Init_is_given_and_shows_it_unless_the_consent_screen_is_up(AdViewPosition asked)
    {
        _host.Start("ZANTIC");
        var banners = _host.Mediation.BannerAds;
        // Red and the asked position are passed only to be ignored: the asserts below expect white
        // at the bottom centre for both positions.
        MnAdvert.banner.Init(new Color(1f, 0f, 0f), asked);
        // The consent screen goes up before Show, so the request has to be held back. Once the
        // screen is gone the banner appears without a second Show.
        DataPermissionPanel.ConsentScreenVisibilityChanged(true);
        MnAdvert.banner.Show();
        _host.Run(2f);
        Assert.False(banners.IsOnScreen("publisher-banner"));
        DataPermissionPanel.ConsentScreenVisibilityChanged(false);
        _host.Run(0.5f);
        Assert.True(banners.IsOnScreen("publisher-banner"));
        Assert.Equal(MediationBannerPosition.BottomCenter, banners.PositionOf("publisher-banner"));
        Assert.Equal(Color.White, AdOverlay.Instance.Banners["publisher-banner"].Colour);
        // The mediation network's own banner unit must not be created beside the publisher's.
        Assert.False(banners.IsCreated(MnMaxSdk.Keys.ApplovinKey_Banner));
    }

    [Fact]
    public void Revenue_of_any_unit_of_the_three_formats_is_logged_and_none_goes_to_the_attribution_service()
    {
        _host.Start("ZANTIC");
        var mediation = _host.Mediation;
        // Loaded and shown directly on the mediation service, past MnAdvert, so the revenue
        // belongs to a unit the game never asked for.
        mediation.Interstitial.Load("someone-elses-unit");
        _host.Run(1f);
        mediation.Interstitial.Show("someone-elses-unit", "elsewhere");
        _host.Settle();
        var revenue = Assert.Single(_host.Logged(), e => (string)e["type"]! == "ad_revenue");
        Assert.Equal(("INTERSTITIAL", "someone-elses-unit"), ((string)revenue["ad_type"]!, (string)revenue["ad_unit"]!));
        // Unlike MAXSDK, under which AdMilestoneTests expects each impression's revenue at the
        // attribution service.
        Assert.Empty(_host.Attribution.Revenue);
    }

    [Fact]
    public void A_repeated_start_only_warns()
    {
        _host.Start("ZANTIC");
        // The second Init returns a task that is already complete, so a caller awaiting it is not
        // held up; the warning is its only trace here.
        Assert.True(MnAdvert.selectedNetwork!.Init().IsCompleted);
        Assert.Contains("MnZantic:initStep:1", _host.Warnings);
    }
}
