namespace Velmora;

/// <summary>Names an endpoint in log texts.</summary>
public enum EndpointType
{
    Default = 0,
    Bigquery = 1,
    Snowflake = 2,
}
