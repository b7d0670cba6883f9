namespace Velmora.Platform;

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
