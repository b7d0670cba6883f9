namespace Velmora.Platform;

/// <summary>Where the attribution service reports to: its test servers or the live ones.</summary>
public enum AttributionEnvironment
{
    Sandbox,
    Production,
}
