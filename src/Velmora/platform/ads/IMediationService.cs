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
