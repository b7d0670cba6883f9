using System.Collections.Concurrent;
using System.Text.Json;
using Mintline.Engine;
using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The analytics client. Every event goes through <see cref="LogEvent"/>: it is queued for the main
/// thread, gets the common fields there and is handed to each endpoint. Sessions, the install
/// identity, retention days and A/B groups live here as static state; the one component instance on
/// the persistent object "VelmoraAnalytics" watches input for sessions, drives the endpoints each
/// frame and saves their logs on pause and quit.
/// </summary>
public sealed class Analytics : Behaviour
{
    public const string ObjectName = "VelmoraAnalytics";
    public const string UNKNOWN = "UNKNOWN";
    public const int SESSION_TIMEOUT_INTERVAL = 300;

    public const string InstallLoggedKey = "INSTALL_LOGGED";
    public const string InstallIdKey = "INSTALL_ID";
    public const string InstallTimestampKey = "vm_install_timestamp";
    public const string LastPlayedKey = "vm_last_played";
    public const string LastLevelKey = "vm_last_level";
    public const string LastCohortKey = "vm_last_cohort";
    public const string IdfaKey = "VM_IDFA";
    public const string StartedAbKey = "started_ab";

    /// <summary>The retention days that are reported.</summary>
    public static readonly int[] RetentionDays = { 1, 3, 7, 14 };

    public static readonly IReadOnlyDictionary<string, string> AdTypes = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["INTERSTITIAL"] = "INTERSTITIAL",
        ["INTER"] = "INTERSTITIAL",
        ["INTER_REGULAR"] = "INTERSTITIAL",
        ["REWARDED"] = "REWARDED",
        ["REWARDED_VIDEO"] = "REWARDED",
        ["BANNER"] = "BANNER",
        ["LEADER"] = "BANNER",
        ["CROSSPROMO"] = "CROSSPROMO",
        ["APPOPEN"] = "APPOPEN",
        ["MREC"] = "MREC",
    };

    public static VelmoraSettings? settings;
    public static readonly List<Endpoint> loggers = new();
    public static List<ABTest> ABTests = new();
    public static readonly List<string> reservedKeywords = new();

    public static string SESSION_ID = NewSessionId();
    public static bool IsNewInstallSession;
    public static Analytics? instance;

    public static Action<int, Dictionary<string, object?>> OnLogLevelStarted = static (_, _) => { };
    public static Action<int, Dictionary<string, object?>> OnLogLevelSucceeded = static (_, _) => { };
    public static Action<int, Dictionary<string, object?>> OnLogLevelFailed = static (_, _) => { };

    /// <summary>Attribution tokens (level reached, retention day, ad milestones) for the attribution bridge to send.</summary>
    public static event Action<string>? AttributionEvent;

    /// <summary>The experiment members every event carries, supplied by the revenue experiments when they run.</summary>
    public static Func<IReadOnlyDictionary<string, object?>>? ExperimentParameters;

    /// <summary>Remote string variables of the ad-mediation service, once it runs.</summary>
    public static Func<string, string?>? RemoteVariables;

    /// <summary>
    /// The calendar clock of event times, sessions, the install date and retention days. A launch
    /// setting: engine restarts keep it (tests set their own and put the system's back).
    /// </summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    public static DateTimeOffset LastEventTime = Clock.GetLocalNow();

    /// <summary>
    /// A launch setting: when set, the A/B and experiment draws of a new install come from this seed and the
    /// test's name instead of an unseeded source, so a simulated device enrols the same way on any machine.
    /// </summary>
    public static int? DrawSeed { get; set; }

    private static string? _InstallID;
    private static float levelStartTime;
    private static int lastPlayedLevelCache = NoLevel;
    private static SceneObject? abTestPanel;

    // Before any level was started: the first start of level 0 is not a replay.
    private const int NoLevel = -1;

    private readonly record struct PendingEvent(string Name, Dictionary<string, object?>? Parameters);

    // The callers' events in order. The main-thread queue gets one shared action per event, so logging
    // allocates nothing of its own; each action dispatches the oldest pending event.
    private static readonly ConcurrentQueue<PendingEvent> pending = new();
    private static readonly Action dispatchOne = DispatchOne;

    // One engine run is one launch: a new run (a test) starts with fresh state.
    [EngineReset]
    private static void ResetStatics()
    {
        settings = null;
        loggers.Clear();
        ABTests = new List<ABTest>();
        reservedKeywords.Clear();
        SESSION_ID = NewSessionId();
        LastEventTime = Clock.GetLocalNow();
        IsNewInstallSession = false;
        instance = null;
        abTestPanel = null;
        _InstallID = null;
        levelStartTime = 0f;
        lastPlayedLevelCache = NoLevel;
        OnLogLevelStarted = static (_, _) => { };
        OnLogLevelSucceeded = static (_, _) => { };
        OnLogLevelFailed = static (_, _) => { };
        AttributionEvent = null;
        pending.Clear();
    }

    private static string NewSessionId() => Guid.NewGuid().ToString("N");

    internal static long NowMilliseconds() => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    internal static LogLevel Level => settings?.LogLevel ?? VelmoraSettings.ins?.LogLevel ?? LogLevel.WARNING;

    internal static bool LogsErrors => Level <= LogLevel.ERROR;

    internal static bool LogsDebug => Level == LogLevel.DEBUG;

    // ---------------------------------------------------------------- start-up

    [EngineStartup(StartupMoment.SubsystemRegistration)]
    internal static void Register()
        => VelmoApp.InitAfterSceneLoad.Register(true, InitAfterSceneLoad, ViewCore.ConstClient, -18);

    public static Task InitAfterSceneLoad(object? value)
    {
        Log.Info("Analytics:Init");
        settings = VelmoraSettings.ins;
        lastPlayedLevelCache = DevicePrefs.GetInt(LastPlayedKey, NoLevel);
        if (instance is null)
        {
            var holder = new SceneObject(ObjectName);
            holder.SetActive(false);
            DontDestroyOnLoad(holder);
            instance = holder.AddComponent<Analytics>();
            holder.SetActive(true);

            loggers.Add(new SnowflakeEndpoint());
            foreach (var logger in loggers) logger.Init();

            if (IsNewInstall)
            {
                IsNewInstallSession = true;
                CreateAbTests();
                LogInstall();
            }
            else
            {
                CreateAbTests();
            }
            LogSessionStart();
            SetReservedKeywords();
            CollectAdvertisingIdentifier();
            LogRetention();
        }
        return ExtTask.WaitInstant();
    }

    // ---------------------------------------------------------------- generic logging

    /// <summary>
    /// Queues an event for the main thread and returns at once; callable from any thread. The
    /// dictionary (null for none) is completed with the common fields and handed to the endpoints:
    /// do not touch it after the call.
    /// </summary>
    public static void LogEvent(string eventName, Dictionary<string, object?>? parameters)
    {
        pending.Enqueue(new PendingEvent(eventName, parameters));
        MnThread.ExecuteInThread(dispatchOne);
    }

    private static void DispatchOne()
    {
        if (pending.TryDequeue(out var e)) Dispatch(e.Name, e.Parameters);
    }

    /// <summary>Dispatches every queued event now (at quit, when the main-thread queue will not run again).</summary>
    internal static void DispatchPending()
    {
        while (pending.TryDequeue(out var e)) Dispatch(e.Name, e.Parameters);
    }

    /// <summary>Forgets the queued events (benchmarks that queue without a frame loop); the queue keeps its storage.</summary>
    internal static void ClearPending()
    {
        while (pending.TryDequeue(out _))
        {
        }
    }

    internal static void Dispatch(string eventName, Dictionary<string, object?>? parameters)
    {
        parameters ??= new Dictionary<string, object?>();
        foreach (var kv in AnalyticsParameters.CreateUniqueParameters()) parameters[kv.Key] = kv.Value;
        for (int i = 0; i < loggers.Count; i++) loggers[i].LogEvent(eventName, parameters);
    }

    public static void LogStandardEvent(StandardEventType eventType, Dictionary<string, object?>? parameters)
    {
        if (!AnalyticsParameters.standardEventMapping.TryGetValue(eventType, out var name)) return;
        LogEvent(name, parameters);
    }

    // ---------------------------------------------------------------- level events

    public static void LogLevelStarted(int levelID, Dictionary<string, object?>? parameters)
    {
        int previous = lastPlayedLevelCache;
        lastPlayedLevel = levelID;
        levelStartTime = Time.RealtimeSinceStartup;

        // Level ids of the form level * 1000 + stage count as their level for attribution.
        int n = levelID >= 1000 ? levelID / 1000 : levelID;
        if (DevicePrefs.GetInt(LastLevelKey, 0) < n)
        {
            DevicePrefs.SetInt(LastLevelKey, n);
            var token = settings?.platform?.LevelAchievedEvents?.FirstOrDefault(t => t.count == n);
            if (token is not null) SendAttribution(token.adjustToken);
        }

        var copy = RemoveReservedKeys(parameters ?? new Dictionary<string, object?>());
        copy[AnalyticsReservedFields.LEVEL_ID] = levelID;
        copy[AnalyticsReservedFields.REPLAY] = levelID == previous;
        LogStandardEvent(StandardEventType.LevelStarted, copy);
        OnLogLevelStarted(levelID, copy);
    }

    public static void LogLevelSucceeded(int levelID, int seconds, Dictionary<string, object?>? parameters)
    {
        var copy = LevelEnd(levelID, seconds, parameters);
        LogStandardEvent(StandardEventType.LevelSucceeded, copy);
        OnLogLevelSucceeded(levelID, copy);
    }

    public static void LogLevelFailed(int levelID, int seconds, Dictionary<string, object?>? parameters)
    {
        var copy = LevelEnd(levelID, seconds, parameters);
        LogStandardEvent(StandardEventType.LevelFailed, copy);
        OnLogLevelFailed(levelID, copy);
    }

    private static Dictionary<string, object?> LevelEnd(int levelID, int seconds, Dictionary<string, object?>? parameters)
    {
        var copy = RemoveReservedKeys(parameters ?? new Dictionary<string, object?>());
        copy[AnalyticsReservedFields.LEVEL_ID] = levelID;
        if (seconds == 0) seconds = (int)Math.Round(Time.RealtimeSinceStartup - levelStartTime, MidpointRounding.ToEven);
        copy[AnalyticsReservedFields.LEVEL_DURATION] = seconds;
        return copy;
    }

    // ---------------------------------------------------------------- ad events

    public static void LogAdWillDisplay(string? adType, string? source, string? network)
        => LogStandardEvent(StandardEventType.AdStarting, new Dictionary<string, object?>
        {
            [AnalyticsReservedFields.AD_TYPE] = StandardType(adType),
            [AnalyticsReservedFields.AD_SOURCE] = OrUnknown(source),
            [AnalyticsReservedFields.AD_NETWORK] = OrUnknown(network),
            [AnalyticsReservedFields.LEVEL_ID] = lastPlayedLevelCache,
        });

    public static void LogAdStarted(string? adType, string? source, string? network, double revenue)
        => LogStandardEvent(StandardEventType.AdStarted, new Dictionary<string, object?>
        {
            [AnalyticsReservedFields.AD_TYPE] = StandardType(adType),
            [AnalyticsReservedFields.AD_SOURCE] = OrUnknown(source),
            [AnalyticsReservedFields.AD_NETWORK] = OrUnknown(network),
            [AnalyticsReservedFields.AD_REVENUE] = revenue,
            [AnalyticsReservedFields.LEVEL_ID] = lastPlayedLevelCache,
        });

    public static void LogAdDisplayed(string? adType, string? source)
        => LogStandardEvent(StandardEventType.AdCompleted, new Dictionary<string, object?>
        {
            [AnalyticsReservedFields.AD_TYPE] = StandardType(adType),
            [AnalyticsReservedFields.AD_SOURCE] = OrUnknown(source),
            [AnalyticsReservedFields.LEVEL_ID] = lastPlayedLevelCache,
        });

    public static void LogAdRevenue(string? adType, string? adunit, string? network, double revenue)
        => LogStandardEvent(StandardEventType.AdRevenue, new Dictionary<string, object?>
        {
            [AnalyticsReservedFields.AD_TYPE] = StandardType(adType),
            [AnalyticsReservedFields.AD_UNIT] = OrUnknown(adunit),
            [AnalyticsReservedFields.AD_NETWORK] = OrUnknown(network),
            [AnalyticsReservedFields.AD_REVENUE] = revenue,
            [AnalyticsReservedFields.LEVEL_ID] = lastPlayedLevelCache,
        });

    private static string OrUnknown(string? s) => string.IsNullOrEmpty(s) ? UNKNOWN : s;

    /// <summary>The standard name of an ad type; an unknown type is logged and sent upper-cased.</summary>
    public static string StandardType(string? adType)
    {
        if (string.IsNullOrEmpty(adType)) return UNKNOWN;
        var upper = adType.ToUpperInvariant();
        if (AdTypes.TryGetValue(upper, out var standard)) return standard;
        Log.Error("Velmora:AdTypeNotFound:" + upper);
        return upper;
    }

    // ---------------------------------------------------------------- other standard events

    public static void LogProgress(string progress_type, string unit)
        => LogStandardEvent(StandardEventType.Progress, new Dictionary<string, object?>
        {
            [AnalyticsReservedFields.LEVEL_ID] = lastPlayedLevelCache,
            [AnalyticsReservedFields.PROGRESS_TYPE] = progress_type,
            [AnalyticsReservedFields.PROGRESS_ID] = unit,
        });

    public static void LogScreen(string screenName)
        => LogStandardEvent(StandardEventType.Screen, new Dictionary<string, object?> { [AnalyticsReservedFields.SCREEN_NAME] = screenName });

    public static void LogButton(string screenName, string buttonName)
        => LogStandardEvent(StandardEventType.Button, new Dictionary<string, object?>
        {
            [AnalyticsReservedFields.SCREEN_NAME] = screenName,
            [AnalyticsReservedFields.BUTTON_NAME] = buttonName,
        });

    public static void LogInstall()
    {
        var device = DeviceInfo.Current;
        LogStandardEvent(StandardEventType.Install, new Dictionary<string, object?>
        {
            [AnalyticsReservedFields.INSTALLER] = device.Installer,
            [AnalyticsReservedFields.DEVICE_MODEL] = device.Model,
            [AnalyticsReservedFields.OPERATING_SYSTEM_VERSION] = device.OperatingSystem,
            [AnalyticsReservedFields.GRAPHICS_MEMORY] = device.GraphicsMemoryMegabytes,
            [AnalyticsReservedFields.CPU_FREQUENCY] = device.ProcessorFrequencyMegahertz,
            [AnalyticsReservedFields.BATTERY_LEVEL] = device.BatteryLevel,
        });
    }

    public static void LogSessionStart() => LogStandardEvent(StandardEventType.SessionStart, null);

    public static void LogRetention()
    {
        int d = getCohortDate();
        if (Array.IndexOf(RetentionDays, d) < 0) return;
        if (DevicePrefs.GetInt(LastCohortKey, 0) >= d) return;
        DevicePrefs.SetInt(LastCohortKey, d);
        var token = settings?.platform?.RetentionEvents?.FirstOrDefault(t => t.count == d);
        if (token is not null) SendAttribution(token.adjustToken);
        LogStandardEvent(StandardEventType.Retention, new Dictionary<string, object?> { [AnalyticsReservedFields.RETENTION_DAY] = d });
    }

    public static void CollectAdvertisingIdentifier()
    {
        var id = NativeAnalytics.Current.GetAdvertisingID();
        if (string.IsNullOrEmpty(id)) return;
        if (id == DevicePrefs.GetString(IdfaKey, "")) return;
        LogEvent("idfaCollected", new Dictionary<string, object?> { [AnalyticsReservedFields.IDFA] = id });
        DevicePrefs.SetString(IdfaKey, id);
    }

    internal static void SendAttribution(string? token)
    {
        if (string.IsNullOrEmpty(token)) return;
        AttributionEvent?.Invoke(token);
    }

    // ---------------------------------------------------------------- identity and sessions

    public static string InstallID
    {
        get
        {
            if (_InstallID is not null) return _InstallID;
            var stored = DevicePrefs.GetString(InstallIdKey, "");
            if (string.IsNullOrEmpty(stored))
            {
                stored = Guid.NewGuid().ToString("N");
                DevicePrefs.SetString(InstallIdKey, stored);
            }
            return _InstallID = stored;
        }
    }

    /// <summary>True exactly once per installation; reading it marks the install as seen.</summary>
    public static bool IsNewInstall
    {
        get
        {
            if (DevicePrefs.GetInt(InstallLoggedKey, 0) == 1) return false;
            DevicePrefs.SetInt(InstallLoggedKey, 1);
            return true;
        }
    }

    /// <summary>Whole seconds since the last user input, never below 0.</summary>
    public static int LastInteraction
        => (int)Math.Max(0, Math.Round((Clock.GetLocalNow() - LastEventTime).TotalSeconds, MidpointRounding.ToEven));

    public static int lastPlayedLevel
    {
        get => lastPlayedLevelCache;
        set
        {
            lastPlayedLevelCache = value;
            DevicePrefs.SetInt(LastPlayedKey, value);
        }
    }

    /// <summary>Starts a new session after more than 300 seconds without input; called on every frame with input.</summary>
    public static void StartNewSessionIfNeeded()
    {
        var now = Clock.GetLocalNow();
        if ((now - LastEventTime).TotalSeconds > SESSION_TIMEOUT_INTERVAL)
        {
            SESSION_ID = NewSessionId();
            LogSessionStart();
        }
        LastEventTime = now;
    }

    /// <summary>The install moment in local time; the first call stores it.</summary>
    public static DateTime getInstallDate()
    {
        long seconds = DevicePrefs.GetInt(InstallTimestampKey, -1);
        if (seconds < 0)
        {
            seconds = Clock.GetUtcNow().ToUnixTimeSeconds();
            DevicePrefs.SetInt(InstallTimestampKey, (int)seconds);
        }
        return TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(seconds), Clock.LocalTimeZone).DateTime;
    }

    /// <summary>Whole calendar days, in local time, from the install day to today.</summary>
    public static int getCohortDate()
    {
        var install = getInstallDate().Date;
        var today = Clock.GetLocalNow().DateTime.Date;
        return (int)(today - install).TotalDays;
    }

    // ---------------------------------------------------------------- A/B tests

    public static void CreateAbTests()
    {
        ABTests = new List<ABTest>();
        var started = ReadStartedTests();
        var names = new List<string>();
        foreach (var element in settings?.ABTestElements ?? new List<ABTestElement>())
        {
            var test = new ABTest(element);
            if (!started.Contains(test.Name))
            {
                LogStandardEvent(StandardEventType.ABTestStart, new Dictionary<string, object?>
                {
                    [AnalyticsReservedFields.AB_NAME] = test.Name,
                    [AnalyticsReservedFields.AB_VARIANT] = test.GroupID,
                });
            }
            ABTests.Add(test);
            names.Add(test.Name);
        }
        foreach (var name in started)
        {
            if (ABTests.Any(t => t.Name == name)) continue;
            LogStandardEvent(StandardEventType.ABTestEnd, new Dictionary<string, object?> { [AnalyticsReservedFields.AB_NAME] = name });
        }
        DevicePrefs.SetString(StartedAbKey, JsonSerializer.Serialize(names));
    }

    private static List<string> ReadStartedTests()
    {
        var text = DevicePrefs.GetString(StartedAbKey, "");
        if (string.IsNullOrWhiteSpace(text)) return new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return new List<string>();
            return doc.RootElement.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToList();
        }
        catch (JsonException)
        {
            return new List<string>();
        }
    }

    public static List<ABTest> GetABTests() => ABTests;

    public static Dictionary<string, object?> GetABTestParameters()
    {
        var p = new Dictionary<string, object?>(ABTests.Count);
        foreach (var t in ABTests) p["ab_" + t.Name] = t.GroupID;
        return p;
    }

    private static ABTest? FindTest(string abTestName)
    {
        var test = ABTests.FirstOrDefault(t => t.Name == abTestName);
        if (test is null && LogsErrors) Log.Error("AB Test not found: " + abTestName);
        return test;
    }

    public static int GetGroupForABTest(string abTestName) => FindTest(abTestName)?.GroupID ?? -1;

    public static void OverrideGroupForABTest(string abTestName, int groupID)
    {
        var test = FindTest(abTestName);
        if (test is not null) test.CustomGroupID = groupID;
    }

    public static void ClearOverrideGroupForABTest(string abTestName)
    {
        var test = FindTest(abTestName);
        if (test is not null) test.CustomGroupID = -2;
    }

    public const string ABTestPanelPath = "Velmora/ABTestCanvas";

    public static void ShowABTestPanel()
    {
        if (abTestPanel != null) return;
        var template = Resources.Load<SceneObject>(ABTestPanelPath);
        if (template is null)
        {
            Log.Warning("Analytics:ShowABTestPanel:no interface resource " + ABTestPanelPath);
            return;
        }
        abTestPanel = Instantiate(template);
        DontDestroyOnLoad(abTestPanel);
        if (!abTestPanel.ActiveSelf) abTestPanel.SetActive(true);
    }

    public static void HideABTestPanel()
    {
        if (abTestPanel != null) Destroy(abTestPanel);
        abTestPanel = null;
    }

    public static string GetMaxVariable(string key, string defaultValue) => RemoteVariables?.Invoke(key) ?? defaultValue;

    // ---------------------------------------------------------------- reserved keys

    public static void SetReservedKeywords() => reservedKeywords.AddRange(AnalyticsReservedFields.All);

    public static bool isReservedKey(string key)
    {
        if (reservedKeywords.Contains(key))
        {
            if (LogsErrors) Log.Error("PROHIBITED ANALYTICS KEY: " + key + ", RESERVED FOR SYSTEM USAGE");
            return true;
        }
        if (key.StartsWith("ab_", StringComparison.Ordinal))
        {
            if (LogsErrors) Log.Error("PROHIBITED ANALYTICS KEY: " + key + ", RESERVED FOR AB TESTS");
            return true;
        }
        return false;
    }

    public static Dictionary<string, object?> RemoveReservedKeys(Dictionary<string, object?> parameters)
    {
        var copy = new Dictionary<string, object?>(parameters.Count + 4);
        foreach (var kv in parameters)
            if (!isReservedKey(kv.Key)) copy[kv.Key] = kv.Value;
        return copy;
    }

    // ---------------------------------------------------------------- component hooks

    protected override void Awake()
    {
        // A second analytics object cannot live.
        if (instance is not null && !ReferenceEquals(instance, this)) DestroyImmediate(SceneObject);
    }

    protected override void Update()
    {
        if (Input.AnyKeyDown || Input.TouchCount > 0) StartNewSessionIfNeeded();
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < loggers.Count; i++) loggers[i].Update(dt);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        foreach (var logger in loggers) logger.SaveEventLog();
    }

    protected override void OnApplicationQuit()
    {
        // The main-thread queue runs no more: what was logged in the last frames is dispatched now.
        DispatchPending();
        foreach (var logger in loggers)
        {
            if (logger is EndpointStandard standard) standard.FlushBeforeQuit();
            logger.SaveEventLog();
        }
    }
}
