namespace Velmora.Platform;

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
