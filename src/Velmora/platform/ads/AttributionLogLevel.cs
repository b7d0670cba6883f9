namespace Velmora.Platform;

/// <summary>How much the attribution service itself logs.</summary>
public enum AttributionLogLevel
{
    Verbose,
    Debug,
    Info,
    Warn,
    Error,
    Suppress,
}
