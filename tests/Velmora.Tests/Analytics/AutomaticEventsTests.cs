using TestSupport;

namespace Velmora.Tests.Services;

/// <summary>Ad activity counted for the installation's lifetime and the attribution tokens its milestones send.</summary>
public sealed class AutomaticEventsTests : IDisposable
{
    private readonly AnalyticsHost _host = new(configure: s =>
    {
        var p = s.platform_Android;
        p.WatchInterstitialEvents = Tokens((1, "w1"), (5, "w5"), (10, "w10"));
        p.RepeatedInterstitialEvent = new RepeatedEventTokenInfo { adjustToken = "rep_i" };
        p.ClickInterstitialEvents = Tokens((0, "zero"), (1, "ck1"));
        p.WatchRewardedEvents = Tokens((1, "wr1"), (2, ""));
        p.RepeatedRewardedEvent = new RepeatedEventTokenInfo { adjustToken = "rep_r" };
        p.ClickRewardedEvents = Tokens((1, "ckr1"));
    });

    private readonly List<string> _sent = new();

    public AutomaticEventsTests() => Analytics.AttributionEvent += _sent.Add;

    public void Dispose() => _host.Dispose();

    private static List<EventTokenInfo> Tokens(params (int count, string token)[] entries)
        => entries.Select(e => new EventTokenInfo { count = e.count, adjustToken = e.token }).ToList();

    private static readonly Dictionary<string, Action> Handlers = new()
    {
        ["IS"] = AutomaticEvents.OnStart_Interstitial,
        ["IC+"] = () => AutomaticEvents.OnClose_Interstitial(true),
        ["IC-"] = () => AutomaticEvents.OnClose_Interstitial(false),
        ["IK"] = AutomaticEvents.OnClick_Interstitial,
        ["RS"] = AutomaticEvents.OnStart_Rewarded,
        ["RC+"] = () => AutomaticEvents.OnClose_Rewarded(true),
        ["RC-"] = () => AutomaticEvents.OnClose_Rewarded(false),
        ["RK"] = AutomaticEvents.OnClick_Rewarded,
        ["RR+"] = () => AutomaticEvents.OnResult_Rewarded(true),
        ["RR-"] = () => AutomaticEvents.OnResult_Rewarded(false),
    };

    [Theory]
    // Handlers: I interstitial, R rewarded; S start, C close, K click, R reward; + true, - false.
    [InlineData("IS IS IS IS IS IS IS IS IS IS", "rep_i w1 rep_i rep_i rep_i rep_i w5 rep_i rep_i rep_i rep_i rep_i w10", "vm_watch_inter=10")]
    [InlineData("IC- IC+ IC+", "", "vm_close_inter=2 vm_watch_inter=0")]
    [InlineData("IK IK IK", "ck1", "vm_click_inter=3")]
    [InlineData("RS RC+ RR-", "", "vm_start_rewarded=1 vm_close_rewarded=1 vm_watch_rewarded=0")]
    [InlineData("RS RC+ RR+ RS RC+ RR+", "rep_r wr1 rep_r", "vm_start_rewarded=2 vm_close_rewarded=2 vm_watch_rewarded=2")]
    [InlineData("RC- RK RK", "ckr1", "vm_close_rewarded=0 vm_click_rewarded=2")]
    public void Each_counter_sends_its_milestone_tokens_once_and_the_repeated_token_on_every_occurrence(string steps, string tokens, string counts)
    {
        foreach (var step in steps.Split(' ')) Handlers[step]();

        Assert.Equal(tokens.Split(' ', StringSplitOptions.RemoveEmptyEntries), _sent);
        foreach (var count in counts.Split(' '))
        {
            var (key, value) = (count.Split('=')[0], int.Parse(count.Split('=')[1]));
            Assert.Equal(value, DevicePrefs.GetInt(key));
        }
    }

    [Fact]
    public void The_counts_are_kept_across_launches_so_the_fifth_start_after_a_restart_reaches_its_milestone()
    {
        for (int i = 0; i < 4; i++) AutomaticEvents.OnStart_Interstitial();
        _host.Restart();
        var after = new List<string>();
        Analytics.AttributionEvent += after.Add;
        AutomaticEvents.OnStart_Interstitial();
        AutomaticEvents.OnStart_Interstitial();
        Assert.Equal(new[] { "rep_i", "w5", "rep_i" }, after);
        Assert.Equal(6, DevicePrefs.GetInt(AutomaticEvents.WatchInterstitialKey));
    }
}
