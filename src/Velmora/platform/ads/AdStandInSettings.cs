using System.Text.Json;
using System.Text.Json.Serialization;
using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>How a desktop ad service misbehaves, whatever its rates say.</summary>
public enum StandInFailure
{
    None,
    /// <summary>The service never reports that it started.</summary>
    NeverInitialise,
    /// <summary>Every load fails (no fill).</summary>
    FailToLoad,
    /// <summary>Every show fails to display.</summary>
    FailToDisplay,
}

/// <summary>
/// How the desktop ad services behave (content/platform/ad-services.json): start-up delays, fill rates,
/// latencies, ad lengths, revenue and failure modes, so that a tester can try every path of the ad code.
/// </summary>
public sealed class AdStandInSettings
{
    public const string ResourcePath = "platform/ad-services";
    public const string File = ResourcePath + ".json";

    /// <summary>camelCase keys; an unknown key is refused (it is usually a typo that would silently change nothing).</summary>
    public static readonly JsonSerializerOptions JsonOptions = new(Resources.Json)
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public MediationStandInSettings Mediation { get; set; } = new();
    public PublisherStandInSettings Publisher { get; set; } = new();
    public PublisherAnalyticsStandInSettings PublisherAnalytics { get; set; } = new();

    /// <summary>The shipped file; a missing or unreadable one is logged and the defaults are used.</summary>
    public static AdStandInSettings LoadShipped() => StandInFile.Load<AdStandInSettings>(File);
}

/// <summary>The ad-mediation service: start-up, loads, shows and what each impression pays.</summary>
public sealed class MediationStandInSettings
{
    public StandInFailure Failure { get; set; } = StandInFailure.None;

    /// <summary>Seconds from the start request to the start-up report.</summary>
    public float InitSeconds { get; set; } = 1.5f;

    /// <summary>Whether the reported configuration says that consent rules apply to this user.</summary>
    public ConsentDialogState ConsentDialogState { get; set; } = ConsentDialogState.DoesNotApply;

    public float LoadSecondsMin { get; set; } = 0.3f;
    public float LoadSecondsMax { get; set; } = 1.5f;

    /// <summary>Share of loads that fill, per format: interstitial, rewarded, banner, mrec.</summary>
    public Dictionary<string, float> FillRates { get; set; } = new() { ["interstitial"] = 0.9f, ["rewarded"] = 0.85f, ["banner"] = 0.95f, ["mrec"] = 0.95f };

    /// <summary>Share of shows of a loaded full-screen ad that fail to display.</summary>
    public float DisplayFailRate { get; set; } = 0.05f;

    /// <summary>US dollars one impression pays, drawn evenly between the two.</summary>
    public double RevenueMin { get; set; } = 0.0005;
    public double RevenueMax { get; set; } = 0.02;

    /// <summary>Seconds of the countdown before the close button appears (and, for rewarded ads, the reward is granted).</summary>
    public float InterstitialSeconds { get; set; } = 5f;
    public float RewardedSeconds { get; set; } = 15f;

    /// <summary>Seconds between banner refreshes while auto-refresh is on.</summary>
    public float BannerRefreshSeconds { get; set; } = 30f;

    /// <summary>The demand networks an ad is said to come from, drawn at each fill.</summary>
    public List<string> Networks { get; set; } = new() { "Stand-in Exchange" };

    /// <summary>The format an ad unit reports when it is not the one its calls imply (an app-open unit loaded as an interstitial).</summary>
    public Dictionary<string, string> UnitFormats { get; set; } = new();

    /// <summary>The remote variable store, readable once the service has started.</summary>
    public Dictionary<string, string> RemoteVariables { get; set; } = new();

    public float FillRate(string format) => FillRates.TryGetValue(format, out var r) ? r : 1f;
}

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

/// <summary>The publisher's analytics service.</summary>
public sealed class PublisherAnalyticsStandInSettings
{
    public StandInFailure Failure { get; set; } = StandInFailure.None;
    public float InitSeconds { get; set; } = 1f;

    /// <summary>Seconds from the start-up report to the report that the remote configuration is loaded.</summary>
    public float RemoteConfigSeconds { get; set; } = 0.5f;
}
