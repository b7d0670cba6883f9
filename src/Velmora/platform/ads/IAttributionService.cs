namespace Velmora.Platform;

/// <summary>
/// The outside attribution service: started once with a configuration, it takes event tokens and ad revenue
/// (held while it is offline) and reports the install's attribution through the configuration's callback,
/// on a thread of its own. Calls are made on the main thread.
/// </summary>
public interface IAttributionService
{
    void Start(AttributionConfig config);
    void SetOfflineMode(bool offline);
    void TrackEvent(string eventToken);
    void TrackAdRevenue(AttributionAdRevenue revenue);
}
