/*
 * Carries the attribution service's start-up choices; its text form leaves out the app token and
 * the callback.
 */
namespace Velmora.Platform;

/// <summary>What the attribution service is started with.</summary>
public sealed record AttributionConfig(string AppToken, AttributionEnvironment Environment, bool SendInBackground,
    Action<AttributionRecord> AttributionChanged, AttributionLogLevel LogLevel)
{
    public override string ToString() => $"environment={Environment} sendInBackground={SendInBackground} logLevel={LogLevel}";
}
