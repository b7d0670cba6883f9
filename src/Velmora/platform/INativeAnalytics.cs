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
