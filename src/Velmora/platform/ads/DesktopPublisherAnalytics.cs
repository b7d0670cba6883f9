using System.Collections.Concurrent;
using System.Globalization;
using Mintline.Engine;

namespace Velmora.Platform;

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
