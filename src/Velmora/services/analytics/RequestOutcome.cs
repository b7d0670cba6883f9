namespace Velmora;

/// <summary>How a batch request ended.</summary>
public enum RequestOutcome
{
    Success,
    ConnectionError,
    ProtocolError,
}
