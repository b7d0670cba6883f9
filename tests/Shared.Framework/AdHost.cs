using System.Diagnostics;
using System.Reflection;
using System.Text.Json.Nodes;
using Mintline.Engine;
using Velmora;
using Velmora.Platform;
using Velmotility;

namespace TestSupport;

/// <summary>Runs a test's set-up at the start-up of each boot, after the engine's reset and before the services start.</summary>
public static class AdBootHook
{
    internal static Action? BeforeServices;

    [EngineStartup(StartupMoment.SubsystemRegistration)]
    private static void Run() => BeforeServices?.Invoke();
}

/// <summary>
/// The framework's start-up with the ads and their desktop services, without the game's scene, on the manual
/// clock. A game's start-up hooks, when given, run first as in the game (its glue may start the ads). By
/// default nothing starts the ads and the settings say "MANUAL", so a test starts the
/// ad manager itself; the stand-ins fill every load after half a second and never fail unless told to.
/// Their callbacks arrive on thread-pool threads as in the game: <see cref="Settle"/> steps frames that
/// take no time until every one has arrived and the main-thread queue has run it.
/// </summary>
internal sealed class AdHost : IDisposable
{
    private readonly Action? _onDispose;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mintline-ads-" + Guid.NewGuid().ToString("N"));

    public AdHost(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, string initNetwork = MnAdvert.Manual,
        Action<AdStandInSettings>? services = null, Action? beforeServices = null,
        AttributionStandInSettings? attribution = null, string modelServer = "", IReadOnlyList<Assembly>? game = null, Action? onDispose = null)
    {
        _onDispose = onDispose;
        Services = StandIns();
        services?.Invoke(Services);
        CollectorAddress.LaunchOverride = "";
        // Ad revenue goes to the model server while an experiment is active: none unless a test gives one.
        ModelServerAddress.LaunchOverride = modelServer;
        AdBootHook.BeforeServices = () =>
        {
            var settings = Resources.Load<VelmoraSettings>(VelmoraSettings.ResourcePath)!;
            settings.initNetwork = initNetwork;
            Resources.Register(VelmoraSettings.ResourcePath, () => settings);
            AdServices.Settings = Services;
            // No attribution report unless asked for: it would join the analytics events at a time of its own.
            AdServices.AttributionSettings = attribution ?? new AttributionStandInSettings { ReportAttribution = false };
            beforeServices?.Invoke();
        };
        // Main-thread work an earlier run left queued (its last frame's callbacks) would run in this one.
        MnThread.actionQueue.Clear();
        EngineHost.Boot(new EngineSettings
        {
            Headless = true,
            ManualClock = true,
            DataDir = _dir,
            Platform = platform,
            StartupAssemblies = (game ?? Array.Empty<Assembly>()).Concat(new[] { typeof(MnAdvert).Assembly, typeof(AdBootHook).Assembly }).ToArray(),
            LogToConsole = false,
            LogToFile = false,
            LogSinks = new ILogSink[] { Log },
        });
        Main = Environment.CurrentManagedThreadId;
        MainThread.Enter();
    }

    public CapturingLogSink Log { get; } = new();
    public AdStandInSettings Services { get; }
    public int Main { get; }

    /// <summary>Quick, certain stand-ins: every load fills after half a second, nothing fails, short ads.</summary>
    public static AdStandInSettings StandIns() => new()
    {
        Mediation = new MediationStandInSettings
        {
            InitSeconds = 0.5f,
            LoadSecondsMin = 0.5f,
            LoadSecondsMax = 0.5f,
            FillRates = new() { ["interstitial"] = 1f, ["rewarded"] = 1f, ["banner"] = 1f, ["mrec"] = 1f },
            DisplayFailRate = 0f,
            RevenueMin = 0.01,
            RevenueMax = 0.01,
            InterstitialSeconds = 2f,
            RewardedSeconds = 3f,
            BannerRefreshSeconds = 600f,
            Networks = new() { "Test Net" },
            RemoteVariables = new() { ["interval"] = "45" },
        },
        Publisher = new PublisherStandInSettings { InitSeconds = 0.25f, ExpireRate = 0f },
        PublisherAnalytics = new PublisherAnalyticsStandInSettings { InitSeconds = 0.25f },
    };

    public DesktopMediationService Mediation => (DesktopMediationService)AdServices.Mediation;
    public DesktopPublisherAnalytics PublisherAnalytics => (DesktopPublisherAnalytics)AdServices.PublisherAnalytics;
    public DesktopAttribution Attribution => (DesktopAttribution)AdServices.Attribution;

    /// <summary>Frames of no time until the services' callbacks have all arrived and the main-thread queue is empty.</summary>
    public void Settle()
    {
        var watch = Stopwatch.StartNew();
        int quiet = 0;
        while (quiet < 2)
        {
            bool busy = AdServiceThreads.Pending > 0 || !MnThread.actionQueue.IsEmpty;
            quiet = busy ? 0 : quiet + 1;
            EngineHost.Step(0f);
            // Another thread that never delivers is a fault, not a reason to hang the test run.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the ad services' callbacks did not arrive");
        }
    }

    /// <summary>Runs frames of 1/60 s for the given time, settling after each.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * 60f - 1e-3f);
        for (int i = 0; i < frames; i++)
        {
            EngineHost.Step(1f / 60f);
            Settle();
        }
    }

    /// <summary>Runs settled frames until the condition holds; fails after the given time.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds = 30f, string what = "the condition")
    {
        for (int i = 0; i < maxSeconds * 60f; i++)
        {
            Settle();
            if (condition()) return;
            EngineHost.Step(1f / 60f);
        }
        Settle();
        Assert.True(condition(), what + " did not come within " + maxSeconds + " s");
    }

    /// <summary>Starts the ad manager with a network and waits until it is ready.</summary>
    public void Start(string network)
    {
        MnAdvert.Init(network, 0).Skip();
        RunUntil(() => MnAdvert.initComplete, 10f, "the ad manager's start");
    }

    public float Now => Time.RealtimeSinceStartup;

    /// <summary>Taps the screen at an interface element's centre, as a finger would.</summary>
    public static void Tap(Component element)
    {
        var at = element.ScreenCentre();
        UiEvents.PointerDown(at);
        UiEvents.PointerUp(at);
    }

    /// <summary>The analytics events that reached the endpoint's log, oldest first.</summary>
    public List<JsonObject> Logged() => AnalyticsHost.LoggedBy((SnowflakeEndpoint)Analytics.loggers.Single());

    public List<string> LoggedTypes() => Logged().Select(e => (string)e["type"]!).ToList();

    public IEnumerable<string> Messages => Log.Entries.Select(e => e.Message);

    public IEnumerable<string> Warnings => Log.Entries.Where(e => e.Severity == LogSeverity.Warning).Select(e => e.Message);

    public void Dispose()
    {
        EngineHost.Shutdown();
        MnThread.actionQueue.Clear();
        AdBootHook.BeforeServices = null;
        CollectorAddress.LaunchOverride = null;
        ModelServerAddress.LaunchOverride = null;
        _onDispose?.Invoke();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
