using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>
/// The outside ad-mediation service: start-up with a key and consent, full-screen formats, banners,
/// the MRec shown through its cross-promotion view, and a remote variable store. Calls are made on the
/// main thread; every callback may arrive on another thread.
/// </summary>
public interface IMediationService
{
    bool IsInitialized { get; }

    /// <summary>Raised once the service has started, with its configuration.</summary>
    event Action<MediationConfiguration>? Initialized;

    void SetVerboseLogging(bool on);
    void SetCreativeDebuggerEnabled(bool on);
    void SetSdkKey(string key);
    void Initialize();
    void SetHasUserConsent(bool granted);

    IFullScreenAds Interstitial { get; }
    IFullScreenAds Rewarded { get; }
    IBannerAds Banner { get; }

    /// <summary>The callbacks of MRec ads (the cross-promotion view raises them).</summary>
    IAdViewEvents MRec { get; }

    ICrossPromo CrossPromo { get; }

    /// <summary>A remote string variable, or null when the service has none (or has not started).</summary>
    string? GetRemoteVariable(string key);

    /// <summary>Opens the service's own view of its networks and ad units, for testers.</summary>
    void ShowMediationDebugger();
}

/// <summary>Interstitials or rewarded ads, by ad unit. Callbacks carry the ad unit first.</summary>
public interface IFullScreenAds
{
    void Load(string adUnit);
    bool IsReady(string adUnit);

    /// <summary>Shows the loaded ad of the unit; the placement names where the game shows it.</summary>
    void Show(string adUnit, string? placement);

    event Action<string, AdInfo>? Loaded;
    event Action<string, MediationError>? LoadFailed;
    event Action<string, AdInfo>? Displayed;
    event Action<string, MediationError, AdInfo>? DisplayFailed;
    event Action<string, AdInfo>? Hidden;
    event Action<string, AdInfo>? Clicked;
    event Action<string, AdInfo>? RevenuePaid;

    /// <summary>Rewarded ads only.</summary>
    event Action<string, MediationReward, AdInfo>? RewardReceived;
}

/// <summary>The callbacks of an ad view (banner or MRec).</summary>
public interface IAdViewEvents
{
    event Action<string, AdInfo>? Loaded;
    event Action<string, MediationError>? LoadFailed;
    event Action<string, AdInfo>? Expanded;
    event Action<string, AdInfo>? Collapsed;
    event Action<string, AdInfo>? Clicked;
    event Action<string, AdInfo>? RevenuePaid;
    event Action<string, string, AdInfo>? ReviewCreativeIdGenerated;
}

public interface IBannerAds : IAdViewEvents
{
    void Create(string adUnit, MediationBannerPosition position);
    void SetBackgroundColor(string adUnit, Color color);
    void Load(string adUnit);
    void Show(string adUnit);
    void Hide(string adUnit);
    void StartAutoRefresh(string adUnit);
    void StopAutoRefresh(string adUnit);
}

/// <summary>The cross-promotion view that shows the MRec: placement in percent of the screen (0 to 100), rotation in degrees.</summary>
public interface ICrossPromo
{
    void Init();
    void ShowMRec(float xPercentage, float yPercentage, float widthPercentage, float heightPercentage, float rotation);
    void HideMRec();
}
