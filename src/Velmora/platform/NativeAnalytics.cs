namespace Velmora.Platform;

/// <summary>
/// The framework's native Android analytics class: the advertising identifier and the hand-off of
/// each event's JSON text to the platform's own sender.
/// </summary>
public interface INativeAnalytics
{
    /// <summary>The advertising identifier, or null when the platform has none or withholds it.</summary>
    string? GetAdvertisingID();

    /// <summary>Hands one event (compact JSON) to the native sender of the Snowflake collector.</summary>
    void AddSnowflakeEvent(string json);

    /// <summary>Hands one event (compact JSON) to the native sender of the analytics collector.</summary>
    void AddEvent(string json);
}

public static class NativeAnalytics
{
    private static INativeAnalytics? _current;

    /// <summary>The native class in use; setting null restores the desktop stand-in.</summary>
    public static INativeAnalytics Current
    {
        get => _current ??= new DesktopNativeAnalytics();
        set => _current = value;
    }
}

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
