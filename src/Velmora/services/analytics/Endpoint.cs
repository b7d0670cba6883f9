namespace Velmora;

/// <summary>The last stage of the analytics pipeline: receives each finished event.</summary>
public interface Endpoint
{
    EndpointType LoggerType { get; }

    void Init();

    void SaveEventLog();

    void LogEvent(string eventName, Dictionary<string, object?> parameters);

    void Update(float deltaTime);
}
