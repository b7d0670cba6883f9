namespace Velmora.Platform;

/// <summary>The publisher's ad service, which runs its own ad units on the mediation service.</summary>
public sealed class PublisherStandInSettings
{
    /// <summary>None or NeverInitialise: the publisher's own start; loads and shows fail as the mediation settings say.</summary>
    public StandInFailure Failure { get; set; } = StandInFailure.None;

    public float InitSeconds { get; set; } = 0.5f;

    /// <summary>The key the publisher starts the mediation service with.</summary>
    public string SdkKey { get; set; } = "publisher-sdk-key";

    public string BannerUnit { get; set; } = "publisher-banner";
    public string InterstitialUnit { get; set; } = "publisher-interstitial";
    public string RewardedUnit { get; set; } = "publisher-rewarded";

    /// <summary>Share of interstitial show requests whose loaded ad has expired.</summary>
    public float ExpireRate { get; set; }

    /// <summary>Seconds before the publisher loads again after a failed banner or interstitial load.</summary>
    public float RetrySeconds { get; set; } = 10f;
}
