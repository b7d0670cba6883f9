namespace Velmora;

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
