using Mintline.Engine;

namespace Velmora;

/// <summary>
/// Turns the player's ad activity into attribution events. Each handler counts one kind of activity
/// for the lifetime of the installation (device preferences, never reset); when a count reaches a
/// milestone of the running platform's settings, that entry's token is sent, and watched
/// interstitials and earned rewards can send a repeated token on every occurrence. The ad event hub
/// raises the handlers on the main thread; the tokens go out through
/// <see cref="Analytics.AttributionEvent"/>, where the attribution bridge takes them.
/// </summary>
public static class AutomaticEvents
{
    public const string WatchInterstitialKey = "vm_watch_inter";
    public const string CloseInterstitialKey = "vm_close_inter";
    public const string ClickInterstitialKey = "vm_click_inter";
    public const string StartRewardedKey = "vm_start_rewarded";
    public const string CloseRewardedKey = "vm_close_rewarded";
    public const string ClickRewardedKey = "vm_click_rewarded";
    public const string WatchRewardedKey = "vm_watch_rewarded";

    [EngineStartup(StartupMoment.SubsystemRegistration)]
    internal static void Register()
        => VelmoApp.InitAfterAssembliesLoaded.Register(true, InitAfterAssembliesLoaded, ViewCore.ConstClient, 10);

    /// <summary>Attaches the handlers to the ad event hub's callbacks of the same names (the hub is fresh in every engine run).</summary>
    public static Task InitAfterAssembliesLoaded(object? value)
    {
        MnEvents.OnStart_Interstitial += OnStart_Interstitial;
        MnEvents.OnClose_Interstitial += OnClose_Interstitial;
        MnEvents.OnClick_Interstitial += OnClick_Interstitial;
        MnEvents.OnStart_Rewarded += OnStart_Rewarded;
        MnEvents.OnClose_Rewarded += OnClose_Rewarded;
        MnEvents.OnClick_Rewarded += OnClick_Rewarded;
        MnEvents.OnResult_Rewarded += OnResult_Rewarded;
        return ExtTask.WaitInstant();
    }

    // Read at each increment: the lists are the settings' as they are now.
    private static PlatformConfig? Platform => VelmoraSettings.ins?.platform;

    /// <summary>An interstitial started displaying.</summary>
    public static void OnStart_Interstitial()
        => IncrementAutomaticEvent(WatchInterstitialKey, Platform?.WatchInterstitialEvents, Platform?.RepeatedInterstitialEvent);

    /// <summary>An interstitial request ended; true if an ad was shown.</summary>
    public static void OnClose_Interstitial(bool result)
    {
        if (result) IncrementAutomaticEvent(CloseInterstitialKey, null, null);
    }

    public static void OnClick_Interstitial()
        => IncrementAutomaticEvent(ClickInterstitialKey, Platform?.ClickInterstitialEvents, null);

    /// <summary>A rewarded ad started displaying.</summary>
    public static void OnStart_Rewarded() => IncrementAutomaticEvent(StartRewardedKey, null, null);

    /// <summary>A rewarded request ended; true if an ad was shown.</summary>
    public static void OnClose_Rewarded(bool result)
    {
        if (result) IncrementAutomaticEvent(CloseRewardedKey, null, null);
    }

    public static void OnClick_Rewarded()
        => IncrementAutomaticEvent(ClickRewardedKey, Platform?.ClickRewardedEvents, null);

    /// <summary>The reward outcome; true if the reward was earned.</summary>
    public static void OnResult_Rewarded(bool result)
    {
        if (result) IncrementAutomaticEvent(WatchRewardedKey, Platform?.WatchRewardedEvents, Platform?.RepeatedRewardedEvent);
    }

    /// <summary>
    /// Counts one occurrence under <paramref name="playerPrefsName"/>, sends the repeated token if
    /// there is one, then the token of the first milestone whose count the new total equals. Counts
    /// start at 1, so a milestone of count 0 never fires; an empty token sends nothing.
    /// </summary>
    public static void IncrementAutomaticEvent(string playerPrefsName, List<EventTokenInfo>? list, RepeatedEventTokenInfo? repeatedEvent)
    {
        int n = DevicePrefs.GetInt(playerPrefsName, 0) + 1;
        DevicePrefs.SetInt(playerPrefsName, n);
        if (repeatedEvent is not null) Analytics.SendAttribution(repeatedEvent.adjustToken);
        var milestone = list?.FirstOrDefault(e => e is not null && e.count == n);
        if (milestone is not null) Analytics.SendAttribution(milestone.adjustToken);
    }
}
