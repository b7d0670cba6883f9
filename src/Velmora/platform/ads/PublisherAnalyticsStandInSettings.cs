namespace Velmora.Platform;

/// <summary>The publisher's analytics service.</summary>
public sealed class PublisherAnalyticsStandInSettings
{
    public StandInFailure Failure { get; set; } = StandInFailure.None;
    public float InitSeconds { get; set; } = 1f;

    /// <summary>Seconds from the start-up report to the report that the remote configuration is loaded.</summary>
    public float RemoteConfigSeconds { get; set; } = 0.5f;
}
