namespace Velmora.Platform;

/// <summary>
/// The desktop has no native sender and no advertising identifier: events are handed to nobody (the
/// endpoint's own log and collector deliver them) and no identifier is returned.
/// </summary>
public sealed class DesktopNativeAnalytics : INativeAnalytics
{
    public string? GetAdvertisingID() => null;

    public void AddSnowflakeEvent(string json)
    {
    }

    public void AddEvent(string json)
    {
    }
}
