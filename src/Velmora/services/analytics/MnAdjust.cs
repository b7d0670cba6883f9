using Mintline.Engine;
using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The attribution bridge: starts the attribution service once, keeps it offline while the player refuses
/// analytics (reapplied each time the consent screen closes), sends it the event tokens of the level,
/// retention and ad milestones, and turns the attribution it reports into the event "attribution_adjust".
/// </summary>
public static class MnAdjust
{
    public const string ObjectName = "MnAdjust";

#if DEBUG
    private const AttributionEnvironment Environment = AttributionEnvironment.Sandbox;
    private const AttributionLogLevel ServiceLogLevel = AttributionLogLevel.Verbose;
#else
    private const AttributionEnvironment Environment = AttributionEnvironment.Production;
    private const AttributionLogLevel ServiceLogLevel = AttributionLogLevel.Warn;
#endif

    private static bool hasInit;

    /// <summary>Raised on the main thread with each attribution the service reports, after its event is logged.</summary>
    public static Action<AttributionRecord> OnAdjustAttributionChanged = static _ => { };

    [EngineReset]
    private static void ResetStatics()
    {
        hasInit = false;
        OnAdjustAttributionChanged = static _ => { };
    }

    private static IAttributionService Service => AdServices.Attribution;

    [EngineStartup(StartupMoment.SubsystemRegistration)]
    internal static void Register()
    {
        VelmoApp.InitAfterSceneLoad.Register(true, InitAfterSceneLoad, ViewCore.ConstClient, -6);
        // Analytics forgets its listeners at every engine reset: the tokens are taken again in each run.
        Analytics.AttributionEvent += LogEvent;
    }

    public static Task InitAfterSceneLoad(object? value)
    {
        if (hasInit) return ExtTask.WaitInstant();
        hasInit = true;
        if (EngineObject.FindFirstObjectByType<AttributionComponent>(includeInactive: true) is not null)
        {
            Log.Warning("MnAdjust:Scene has Adjust Component!");
        }
        else
        {
            Log.Info("MnAdjust:Init:Started");
            var holder = new SceneObject(ObjectName);
            EngineObject.DontDestroyOnLoad(holder);
            holder.AddComponent<AttributionComponent>();
            var token = VelmoraSettings.ins?.platform?.AdjustToken ?? "";
            Service.Start(new AttributionConfig(token, Environment, SendInBackground: true, AttributionChanged, ServiceLogLevel));
            Log.Info("MnAdjust:Init:Completed");
        }
        DataPermissionPanel.OnConsentScreenVisibilityChanged += OnConsentScreenVisibilityChanged;
        OnConsentScreenVisibilityChanged(false);
        return ExtTask.WaitInstant();
    }

    /// <summary>Queues one attribution event with the token for the main thread; an empty token sends nothing. Callable from any thread.</summary>
    public static void LogEvent(string? token)
    {
        if (string.IsNullOrEmpty(token)) return;
        // Through the main-thread queue, so tokens leave in the order they were logged.
        MnThread.ExecuteInThread(() => Service.TrackEvent(token), true, ThreadPriority.Normal);
    }

    /// <summary>When the consent screen closes, the service goes offline if analytics consent is refused, else online.</summary>
    public static void OnConsentScreenVisibilityChanged(bool visible)
    {
        if (visible) return;
        bool offline = !DataPermissionPanel.Consent_Analytics;
        Log.Info($"MnAdjust:setOfflineMode:{offline}");
        Service.SetOfflineMode(offline);
    }

    /// <summary>Arrives from the service's thread; the event is logged on the main thread.</summary>
    public static void AttributionChanged(AttributionRecord attribution) => MnThread.ExecuteInThread(() =>
    {
        Log.Info("MnAdjust:AttributionChanged:" + attribution);
        if (Analytics.LogsDebug) Log.Debug("MnAdjust:AttributionChanged:" + attribution.Describe(withAdid: true));
        Analytics.LogStandardEvent(StandardEventType.Attribution, Parameters(attribution));
        OnAdjustAttributionChanged(attribution);
    });

    /// <summary>The record's fields that are set, in a fixed order.</summary>
    internal static Dictionary<string, object?> Parameters(AttributionRecord a)
    {
        var p = new Dictionary<string, object?>(8);
        void Add(string key, string? value)
        {
            if (!string.IsNullOrEmpty(value)) p[key] = value;
        }
        Add("adid", a.Adid);
        Add("network", a.Network);
        Add("adgroup", a.Adgroup);
        Add("campaign", a.Campaign);
        Add("creative", a.Creative);
        Add("clickLabel", a.ClickLabel);
        Add("trackerName", a.TrackerName);
        Add("trackerToken", a.TrackerToken);
        return p;
    }
}
