namespace Velmora.Platform;

/// <summary>
/// The publisher's ad service: it runs the publisher's ad units on the mediation service, loads banners and
/// interstitials by itself and reports through its own callbacks, which may arrive on any thread.
/// </summary>
public interface IPublisherAdService
{
    string BannerAdUnit { get; }
    string InterstitialAdUnit { get; }
    string RewardedAdUnit { get; }

    void SetAdaptiveBanners(bool on);

    /// <summary>Creates and loads the publisher's banner; with <paramref name="keepFresh"/> it loads again after failures.</summary>
    void LoadBanner(bool keepFresh);

    void HideBanner();

    /// <summary>Sets the moment (seconds) of the last ad the player saw, from which the service paces interstitials.</summary>
    void SetLastAdDisplayTime(double seconds);

    /// <summary>Shows an interstitial if one is loaded and pacing allows it.</summary>
    void ShowInterstitial();

    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();

    event Action? BannerLoaded;
    event Action<string>? BannerFailed;
    event Action? BannerExpanded;
    event Action? BannerCollapsed;
    event Action? BannerClicked;

    /// <summary>Loaded: the ad's network name.</summary>
    event Action<string>? InterstitialLoaded;
    event Action<string>? InterstitialFailed;
    event Action? InterstitialShown;
    /// <summary>The loaded ad could not be shown any more; the text describes it.</summary>
    event Action<string>? InterstitialExpired;
    event Action? InterstitialDismissed;
    event Action? InterstitialClicked;

    /// <summary>Loaded: the ad's network name.</summary>
    event Action<string>? RewardedLoaded;
    /// <summary>Failed: the error code and its message.</summary>
    event Action<string, string>? RewardedFailed;
    event Action? RewardedShown;
    event Action? RewardedFailedToPlay;
    event Action? RewardedClosed;
    event Action? RewardedClicked;
    event Action? RewardedLeavingApplication;
    event Action? RewardedReceived;
    /// <summary>At the end of each rewarded video: whether the reward was earned.</summary>
    event Action<bool>? RewardedResult;
}
