namespace Velmora;

/// <summary>Names an endpoint in log texts.</summary>
public enum EndpointType
{
    Default = 0,
    Bigquery = 1,
    Snowflake = 2,
}

/// <summary>The last stage of the analytics pipeline: receives each finished event.</summary>
public interface Endpoint
{
    EndpointType LoggerType { get; }

    void Init();

    void SaveEventLog();

    void LogEvent(string eventName, Dictionary<string, object?> parameters);

    void Update(float deltaTime);
}

/// <summary>The collector of the studio's warehouse (the registered endpoint).</summary>
public sealed class SnowflakeEndpoint : EndpointStandard
{
    public override int API_VERSION => 11;
    public override string API_ENDPOINT => CollectorAddress.Configured;
    public override string EVENT_LOG_FILE => "vm_sf_el";
    public override EndpointType LoggerType => EndpointType.Snowflake;

    public override void LogAndroidEvent(string json) => analyticsClass.AddSnowflakeEvent(json);
}

/// <summary>
/// A second configuration of the same logic for the analytics warehouse; start-up does not register
/// it. The studio runs one collector for both, so it sends to the same address.
/// </summary>
public sealed class BigqueryEndpoint : EndpointStandard
{
    public override int API_VERSION => 9;
    public override string API_ENDPOINT => CollectorAddress.Configured;
    public override string EVENT_LOG_FILE => "vm_an_el";
    public override EndpointType LoggerType => EndpointType.Bigquery;

    public override void LogAndroidEvent(string json) => analyticsClass.AddEvent(json);
}
