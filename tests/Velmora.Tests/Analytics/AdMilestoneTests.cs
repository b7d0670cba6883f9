/*
 * Follows ad milestones from the shown ad to the stored counters and the attribution tokens. The
 * host is built with a small token table of its own; the theory then plays a sequence of shows
 * through the Interstitial and Rewarded helpers, which wait, tap and close as a player would. Only
 * after the last show are the sent tokens, the vm_ counters in DevicePrefs and the revenue
 * payments compared. Each helper returns only once the close callback has come, so one show is
 * finished before the next begins.
 */
using TestSupport;
using Velmora.Platform;

namespace Velmora.Tests.Services;

/// <summary>
/// Ad milestones from real ads: the mediation network's objects over the desktop service raise the ad event hub,
/// the counters take it from there, and the tokens reach the attribution service through its bridge.
/// </summary>
public sealed class AdMilestoneTests : IDisposable
{
    /// <summary>
    /// The settings are changed in beforeServices, ahead of the services that use them. An entry
    /// pairs a count with the token due when the counter reaches it, while a repeated token goes
    /// out at every watch: two interstitials give rep_i wi1 rep_i wi2.
    /// </summary>
    private readonly AdHost _host = new(beforeServices: () =>
    {
        var p = VelmoraSettings.ins!.platform_Android;
        p.WatchInterstitialEvents = Tokens((1, "wi1"), (2, "wi2"));
        p.RepeatedInterstitialEvent = new RepeatedEventTokenInfo { adjustToken = "rep_i" };
        // The entry for count 0 is there to be left out: no row expects "zero", not even those
        // where the click counter stays at 0.
        p.ClickInterstitialEvents = Tokens((0, "zero"), (1, "ci1"));
        p.WatchRewardedEvents = Tokens((1, "wr1"));
        p.RepeatedRewardedEvent = new RepeatedEventTokenInfo { adjustToken = "rep_r" };
        p.ClickRewardedEvents = Tokens((1, "cr1"));
        // Level and retention tokens are emptied so that SentTokens holds ad tokens alone and can
        // be compared as a whole.
        p.LevelAchievedEvents = new List<EventTokenInfo>();
        p.RetentionEvents = new List<EventTokenInfo>();
    });

    public void Dispose() => _host.Dispose();

    private static List<EventTokenInfo> Tokens(params (int count, string token)[] entries)
        => entries.Select(e => new EventTokenInfo { count = e.count, adjustToken = e.token }).ToList();

    private static FullScreenAdCard Card => AdOverlay.Instance.Card!;

    /// <summary>
    /// Plays one interstitial to its end. The optional tap on the card comes before the close,
    /// which puts ci1 after wi1 in the expected tokens.
    /// </summary>
    private void Interstitial(bool click)
    {
        _host.RunUntil(() => MnAdvert.interstitial.IsAvailable("default"), 5f, "an interstitial");
        // Null means not answered yet, which lets the wait below tell a missing callback from one
        // that answered false.
        bool? closed = null;
        MnAdvert.interstitial.Show("level_end", ok => closed = ok);
        _host.Settle();
        if (click) AdHost.Tap(Card);
        // The close button is not active from the start, so the tap has to wait until it is.
        _host.RunUntil(() => Card.CloseButton.SceneObject.ActiveSelf, 3f, "the close button");
        AdHost.Tap(Card.CloseButton);
        _host.RunUntil(() => closed is not null, 3f, "the close");
        Assert.True(closed);
    }

    /// <summary>
    /// Plays one rewarded ad. The full watch waits for the close button, which comes with the
    /// reward; the early one closes the card itself after a second, before any reward, so it counts
    /// a start and a close but no watch.
    /// </summary>
    private void Rewarded(bool waitForTheReward)
    {
        _host.RunUntil(() => MnAdvert.rewarded.IsAvailable("default"), 5f, "a rewarded ad");
        bool? closed = null;
        MnAdvert.rewarded.Show("level_end", ok => closed = ok, null);
        _host.Settle();
        if (waitForTheReward)
        {
            _host.RunUntil(() => Card.CloseButton.SceneObject.ActiveSelf, 4f, "the reward");
            AdHost.Tap(Card.CloseButton);
        }
        else
        {
            _host.Run(1f);
            Card.Close();
        }
        _host.RunUntil(() => closed is not null, 3f, "the close");
    }

    [Theory]
    // Shows: inter, inter+click (the card tapped first), none (an interstitial asked for before one is loaded),
    // rewarded (watched to its reward), rewarded-early (closed before it). Tokens in the order sent.
    [InlineData("inter", "rep_i wi1", "vm_watch_inter=1 vm_close_inter=1 vm_click_inter=0", 1)]
    [InlineData("inter inter", "rep_i wi1 rep_i wi2", "vm_watch_inter=2 vm_close_inter=2", 2)]
    [InlineData("inter+click", "rep_i wi1 ci1", "vm_watch_inter=1 vm_close_inter=1 vm_click_inter=1", 1)]
    [InlineData("none", "", "vm_watch_inter=0 vm_close_inter=0", 0)]
    [InlineData("rewarded", "rep_r wr1", "vm_start_rewarded=1 vm_watch_rewarded=1 vm_close_rewarded=1", 1)]
    [InlineData("rewarded-early", "", "vm_start_rewarded=1 vm_watch_rewarded=0 vm_close_rewarded=1", 1)]
    public void Real_ads_count_their_milestones_and_the_tokens_reach_the_attribution_service(string shows, string tokens, string counts, int impressions)
    {
        _host.Start("MAXSDK");
        // Shows are played from left to right on one host, so counters add up over the row: "inter
        // inter" ends with vm_watch_inter=2.
        foreach (var show in shows.Split(' '))
        {
            switch (show)
            {
                case "inter": Interstitial(click: false); break;
                case "inter+click": Interstitial(click: true); break;
                case "rewarded": Rewarded(waitForTheReward: true); break;
                case "rewarded-early": Rewarded(waitForTheReward: false); break;
                default:
                    // Nothing has waited for a load since Start, so no interstitial is ready;
                    // being told that one was shown would fail the test.
                    MnAdvert.interstitial.Show("level_end", ok => Assert.False(ok));
                    _host.Settle();
                    break;
            }
        }

        // Joined in sending order, so the row also fixes that the repeated token goes out before
        // the counted one.
        Assert.Equal(tokens, string.Join(" ", _host.Attribution.SentTokens));
        foreach (var count in counts.Split(' '))
        {
            // Cuts an entry such as "vm_watch_inter=2" into its DevicePrefs key and the number 2.
            var (key, value) = (count.Split('=')[0], int.Parse(count.Split('=')[1]));
            Assert.Equal(value, DevicePrefs.GetInt(key));
        }
        // Each impression's revenue goes to the attribution service too.
        Assert.Equal(impressions, _host.Attribution.Revenue.Count);
        // Every impression pays 0.01 USD, whatever its format and whether or not it was watched to
        // the end.
        Assert.All(_host.Attribution.Revenue, r => Assert.Equal((MnMaxSdk.RevenueSource, 0.01, "USD"), (r.Source, r.Revenue, r.Currency)));
    }
}
