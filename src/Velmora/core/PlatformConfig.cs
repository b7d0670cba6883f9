/*
 * Plain data loaded as part of VelmoraSettings, which holds one record per platform and has its
 * Init point the platform field at the Android one.
 */
namespace Velmora;

/// <summary>Keys and event tokens of the ad and attribution services for one platform.</summary>
[Serializable]
public sealed class PlatformConfig
{
    /// <summary>
    /// VelmoraSettings.Init overwrites this with "Android" or "IOS", so a value set in the content
    /// file does not last.
    /// </summary>
    public string PlatformKey = "";
    public string IronSourceKey = "";
    public string ApplovinKey = "";
    public string ApplovinKey_Interstitial = "";
    public string ApplovinKey_Rewarded = "";
    public string ApplovinKey_Banner = "";
    public string ApplovinKey_AppOpen = "";
    public string AmazonKey = "";
    public string AmazonKey_Interstitial = "";
    public string AmazonKey_Rewarded = "";
    public string AmazonKey_Banner = "";
    public string AdjustToken = "";
    /// <summary>
    /// Starts as an empty record, so content that leaves it out yields blank tokens, not null.
    /// </summary>
    public RepeatedEventTokenInfo RepeatedInterstitialEvent = new();
    public RepeatedEventTokenInfo RepeatedRewardedEvent = new();
    public List<EventTokenInfo> ClickInterstitialEvents = new();
    public List<EventTokenInfo> WatchInterstitialEvents = new();
    public List<EventTokenInfo> ClickRewardedEvents = new();
    public List<EventTokenInfo> WatchRewardedEvents = new();
    public List<EventTokenInfo> LevelAchievedEvents = new();
    public List<EventTokenInfo> RetentionEvents = new();
}
