using System.Collections.Concurrent;
using System.Globalization;
using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>The publisher's analytics service: custom, ad and level events, its settings view, and two start-up notifications.</summary>
public interface IPublisherAnalytics
{
    /// <summary>Raised once the service has started.</summary>
    event Action? Initialized;

    /// <summary>Raised once the service's remote configuration has arrived.</summary>
    event Action? RemoteConfigLoaded;

    bool IsInitialized { get; }

    /// <summary>A custom event; callable from any thread.</summary>
    void CustomEvent(string name, int levelNumber, IReadOnlyDictionary<string, string>? parameters);

    /// <summary>An ad event; callable from any thread.</summary>
    void AdEvent(string name, string adUnit, string text);

    void LevelStarted(int levelId, IReadOnlyDictionary<string, string> parameters);
    void LevelCompleted(int levelId, IReadOnlyDictionary<string, string> parameters);
    void LevelFailed(int levelId, IReadOnlyDictionary<string, string> parameters);

    void ShowSettings();
}

/// <summary>One event the publisher's analytics service received.</summary>
public sealed record PublisherAnalyticsEvent(string Kind, string Name, int Level, string AdUnit, string Text, IReadOnlyDictionary<string, string> Parameters)
{
    private static readonly IReadOnlyDictionary<string, string> None = new Dictionary<string, string>();

    public static PublisherAnalyticsEvent Custom(string name, int level, IReadOnlyDictionary<string, string>? p) => new("custom", name, level, "", "", p ?? None);

    public static PublisherAnalyticsEvent Ad(string name, string unit, string text) => new("ad", name, -1, unit, text, None);

    public static PublisherAnalyticsEvent LevelEvent(string kind, int level, IReadOnlyDictionary<string, string> p) => new(kind, "", level, "", "", p);

    public override string ToString() => Kind switch
    {
        "custom" => string.Format(CultureInfo.InvariantCulture, "custom:{0} level={1}", Name, Level),
        "ad" => $"ad:{Name} unit={AdUnit} text={Text}",
        _ => string.Format(CultureInfo.InvariantCulture, "{0}:{1} {2}", Kind, Level, string.Join(" ", Parameters.Select(kv => kv.Key + "=" + kv.Value))),
    };
}

/// <summary>
/// The desktop's publisher analytics: it starts a while after it is first used (on a worker thread, with
/// its notifications on a thread-pool thread), reports its remote configuration loaded a little later, records
/// every event it receives, visible in the log at debug level, and shows a simple settings view on request.
/// </summary>
public sealed class DesktopPublisherAnalytics : IPublisherAnalytics
{
    private readonly ConcurrentQueue<PublisherAnalyticsEvent> _received = new();
    private readonly AdServiceThreads.CallbackChannel _channel = new();
    private readonly PublisherAnalyticsStandInSettings _settings;
    private volatile bool _initialized;
    private volatile bool _remoteConfigLoaded;
    private bool _started;

    public DesktopPublisherAnalytics(PublisherAnalyticsStandInSettings settings) => _settings = settings;

    public event Action? Initialized;
    public event Action? RemoteConfigLoaded;

    public bool IsInitialized => _initialized;

    public bool RemoteConfigIsLoaded => _remoteConfigLoaded;

    public int SettingsShown { get; private set; }

    /// <summary>The settings view while it is open.</summary>
    public PublisherAnalyticsSettingsView? SettingsView { get; private set; }

    /// <summary>The events received so far, oldest first.</summary>
    public IReadOnlyList<PublisherAnalyticsEvent> Received => _received.ToArray();

    public void Start()
    {
        // The first use may come from a callback thread; the service starts from the main thread.
        if (!EngineLoop.IsMainThread)
        {
            AdServiceThreads.OnMain(Start);
            return;
        }
        if (_started) return;
        _started = true;
        if (_settings.Failure == StandInFailure.NeverInitialise)
        {
            Log.Info("PublisherAnalyticsStandIn:set never to start (" + AdStandInSettings.File + ")");
            return;
        }
        AdServiceThreads.After(_settings.InitSeconds, () => AdServiceThreads.OnWorker("Publisher analytics stand-in start-up", () =>
        {
            _initialized = true;
            _channel.Post(() => Initialized?.Invoke());
            // The remote configuration is fetched once the service runs; the wait is timed on the main thread.
            AdServiceThreads.OnMain(() => AdServiceThreads.After(_settings.RemoteConfigSeconds,
                () => AdServiceThreads.OnWorker("Publisher analytics stand-in remote configuration", () =>
                {
                    _remoteConfigLoaded = true;
                    _channel.Post(() => RemoteConfigLoaded?.Invoke());
                })));
        }));
    }

    private void Record(PublisherAnalyticsEvent e)
    {
        _received.Enqueue(e);
        Log.Debug("PublisherAnalyticsStandIn:" + e);
    }

    public void CustomEvent(string name, int levelNumber, IReadOnlyDictionary<string, string>? parameters) => Record(PublisherAnalyticsEvent.Custom(name, levelNumber, parameters));

    public void AdEvent(string name, string adUnit, string text) => Record(PublisherAnalyticsEvent.Ad(name, adUnit, text));

    public void LevelStarted(int levelId, IReadOnlyDictionary<string, string> parameters) => Record(PublisherAnalyticsEvent.LevelEvent("level_started", levelId, parameters));

    public void LevelCompleted(int levelId, IReadOnlyDictionary<string, string> parameters) => Record(PublisherAnalyticsEvent.LevelEvent("level_completed", levelId, parameters));

    public void LevelFailed(int levelId, IReadOnlyDictionary<string, string> parameters) => Record(PublisherAnalyticsEvent.LevelEvent("level_failed", levelId, parameters));

    /// <summary>Opens the settings view (the service's state and the last events it received) over the game.</summary>
    public void ShowSettings()
    {
        if (!EngineLoop.IsMainThread)
        {
            AdServiceThreads.OnMain(ShowSettings);
            return;
        }
        SettingsShown++;
        Log.Debug("PublisherAnalyticsStandIn:settings view");
        if (SettingsView != null) SettingsView.Close();
        var received = Received;
        var lines = new List<string>
        {
            "started: " + (_initialized ? "yes" : "not yet"),
            "remote configuration: " + (_remoteConfigLoaded ? "loaded" : "not yet"),
            "events received: " + received.Count.ToString(CultureInfo.InvariantCulture),
        };
        lines.AddRange(received.TakeLast(PublisherAnalyticsSettingsView.LastEvents).Reverse().Select(e => "  " + e));
        SettingsView = PublisherAnalyticsSettingsView.Open(AdOverlay.Instance.Canvas.Transform, lines, () => SettingsView = null);
    }
}
