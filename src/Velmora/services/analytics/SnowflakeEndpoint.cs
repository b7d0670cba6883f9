/*
 * Sets the version, address, log file and type that distinguish this endpoint from its base; the
 * address is re-read from CollectorAddress.Configured on each access.
 */
namespace Velmora;

/// <summary>The collector of the studio's warehouse (the registered endpoint).</summary>
public sealed class SnowflakeEndpoint : EndpointStandard
{
    public override int API_VERSION => 11;
    public override string API_ENDPOINT => CollectorAddress.Configured;
    public override string EVENT_LOG_FILE => "vm_sf_el";
    public override EndpointType LoggerType => EndpointType.Snowflake;

    public override void LogAndroidEvent(string json) => analyticsClass.AddSnowflakeEvent(json);
}
