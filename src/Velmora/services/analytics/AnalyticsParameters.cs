/*
 * Supplies the names of the standard events and the fields an event starts from. Register hands
 * InitAfterSceneLoad to the start-up stage, which fills the shared defaultParameters;
 * CreateUniqueParameters then copies that dictionary for one event and overwrites what changes
 * between events. A copy taken before the stage has run holds just the four fields made afresh.
 * ResetStatics returns the shared state to its initial values on an engine reset.
 */
using Mintline.Engine;
using Velmora.Platform;

namespace Velmora;

/// <summary>The fields every event carries, and the names of the standard events.</summary>
public static class AnalyticsParameters
{
    /// <summary>
    /// The text is what goes out, and it does not always follow the enumeration name: AdCompleted
    /// is sent as "ad_displayed", Attribution as "attribution_adjust".
    /// </summary>
    public static readonly Dictionary<StandardEventType, string> standardEventMapping = new()
    {
        [StandardEventType.Install] = "install",
        [StandardEventType.SessionStart] = "session_start",
        [StandardEventType.Screen] = "screen",
        [StandardEventType.Button] = "button",
        [StandardEventType.AdCompleted] = "ad_displayed",
        [StandardEventType.LevelStarted] = "level_start",
        [StandardEventType.LevelSucceeded] = "level_success",
        [StandardEventType.Retention] = "retention",
        [StandardEventType.LevelFailed] = "level_failed",
        [StandardEventType.Progress] = "progress",
        [StandardEventType.Attribution] = "attribution_adjust",
        [StandardEventType.Log] = "log",
        [StandardEventType.AdStarted] = "ad_started",
        [StandardEventType.AdStarting] = "ad_starting",
        [StandardEventType.AdRevenue] = "ad_revenue",
        [StandardEventType.ABTestStart] = "ab_start",
        [StandardEventType.ABTestEnd] = "ab_end",
    };

    public static Dictionary<string, object?> defaultParameters = new();

    /// <summary>
    /// Stays -1 until GetAndroidVersion has read the device; in the editor that method returns this
    /// field as it stands.
    /// </summary>
    public static int androidVersion = -1;
    private static bool androidVersionRead;

    /// <summary>
    /// The flag must be cleared together with the number: left true, GetAndroidVersion would go on
    /// returning -1.
    /// </summary>
    [EngineReset]
    private static void ResetStatics()
    {
        defaultParameters = new Dictionary<string, object?>();
        androidVersion = -1;
        androidVersionRead = false;
    }

    [EngineStartup(StartupMoment.SubsystemRegistration)]
    internal static void Register()
        => VelmoApp.InitAfterSceneLoad.Register(true, InitAfterSceneLoad, ViewCore.ConstClient, -19);

    public static Task InitAfterSceneLoad(object? value)
    {
        var device = DeviceInfo.Current;
        // The API version 1 is only a starting value: EndpointStandard.LogEvent overwrites it with
        // the endpoint's own, for example 9 for BigqueryEndpoint.
        defaultParameters = new Dictionary<string, object?>(16)
        {
            [AnalyticsReservedFields.API_VERSION] = 1,
            [AnalyticsReservedFields.EVENT_ID] = Guid.NewGuid().ToString(),
            [AnalyticsReservedFields.TIME] = Analytics.NowMilliseconds(),
            [AnalyticsReservedFields.SESSION_ID] = Analytics.SESSION_ID,
            [AnalyticsReservedFields.LAST_INTERACTION] = Analytics.LastInteraction,
            [AnalyticsReservedFields.APP_IDENTIFIER] = Application.Identifier,
            [AnalyticsReservedFields.APP_VERSION] = Application.Version,
            [AnalyticsReservedFields.UDID] = device.DeviceId,
            [AnalyticsReservedFields.INSTALL_ID] = Analytics.InstallID,
            [AnalyticsReservedFields.OPERATING_SYSTEM] = "android",
            [AnalyticsReservedFields.OS_VERSION] = GetAndroidVersion(),
        };
        return ExtTask.WaitInstant();
    }

    /// <summary>The common fields with the per-event ones (identifier, time, session, idle seconds) made afresh.</summary>
    public static Dictionary<string, object?> CreateUniqueParameters()
    {
        // A new dictionary, so fields added for one event do not leak into the shared defaults;
        // the extra 8 leaves room for them without regrowing.
        var p = new Dictionary<string, object?>(defaultParameters.Count + 8);
        foreach (var kv in defaultParameters) p.Add(kv.Key, kv.Value);
        // The indexer replaces the values copied from start-up, where Add would throw on the
        // existing keys.
        p[AnalyticsReservedFields.EVENT_ID] = Guid.NewGuid().ToString();
        p[AnalyticsReservedFields.TIME] = Analytics.NowMilliseconds();
        p[AnalyticsReservedFields.SESSION_ID] = Analytics.SESSION_ID;
        p[AnalyticsReservedFields.LAST_INTERACTION] = Analytics.LastInteraction;
        return p;
    }

    /// <summary>The platform's API level, read once.</summary>
    public static int GetAndroidVersion()
    {
        if (Application.IsEditor || androidVersionRead) return androidVersion;
        androidVersion = DeviceInfo.Current.ApiLevel;
        androidVersionRead = true;
        return androidVersion;
    }
}
