using System.Text.Json.Nodes;
using Mintline.Engine;
using Velmora;
using Velmora.Platform;

namespace TestSupport;

/// <summary>A calendar clock that moves only when told to (local time is UTC).</summary>
internal sealed class SetClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 3, 2, 9, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>A stopwatch clock for request timeouts that moves only when told to.</summary>
internal sealed class ManualTicks : TimeProvider
{
    private long _ticks;

    public override long GetTimestamp() => Interlocked.Read(ref _ticks);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

internal sealed class FixedAdvertisingId(string? id) : INativeAnalytics
{
    public List<string> HandedOff { get; } = new();

    public string? GetAdvertisingID() => id;

    public void AddSnowflakeEvent(string json) => HandedOff.Add(json);

    public void AddEvent(string json) => HandedOff.Add(json);
}

/// <summary>Runs a test's services at the start-up of each boot (the preferences are open then, analytics has not started).</summary>
public static class AnalyticsBootHook
{
    internal static Action? BeforeServices;

    [EngineStartup(StartupMoment.SubsystemRegistration)]
    private static void Run() => BeforeServices?.Invoke();
}

/// <summary>
/// The framework's start-up without the game's scene, on the manual clock, in one data folder that
/// survives restarts: each boot is a launch of the application. Analytics runs as it does in the
/// game; by default no collector and no model server are set, so the events stay in the endpoint's
/// log and the revenue experiments send nothing.
/// </summary>
internal sealed class AnalyticsHost : IDisposable
{
    /// <summary>Runs frames until the endpoint starts a request, waits for the collector's answer, and runs frames until the endpoint has dealt with it.</summary>
    public void Flush()
    {
        var endpoint = Endpoint;
        for (int i = 0; i < 60 * 60 && endpoint.RequestInFlight is null; i++) Step();
        var send = endpoint.RequestInFlight ?? throw new Xunit.Sdk.XunitException("no request started within a minute of game time");
        Assert.True(send.Wait(TimeSpan.FromSeconds(20)), "the collector did not answer within 20 seconds");
        for (int i = 0; i < 600 && endpoint.isRequestRunning; i++) Step();
        Assert.False(endpoint.isRequestRunning);
    }


    public AnalyticsHost(string? collector = "", Action<VelmoraSettings>? configure = null, string? dataDir = null, INativeAnalytics? native = null,
        string? modelServer = "", IModelServerTransport? transport = null, RuntimePlatform platform = RuntimePlatform.LinuxPlayer,
        TimeProvider? calendar = null)
    {
        Platform = platform;
        Native = native;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "mintline-analytics-" + Guid.NewGuid().ToString("N"));
        Configure = configure;
        CollectorAddress.LaunchOverride = collector;
        ModelServerAddress.LaunchOverride = modelServer;
        if (transport is not null) MachineLearning.Transport = transport;
        Analytics.Clock = calendar ?? Clock;
        EndpointStandard.RequestClock = RequestClock;
        Boot();
    }

    public string DataDir { get; }

    /// <summary>The platform the services believe they run on; by default one whose start-up glue starts no ads.</summary>
    public RuntimePlatform Platform { get; }
    public SetClock Clock { get; } = new();
    public ManualTicks RequestClock { get; } = new();
    public CapturingLogSink Log { get; private set; } = new();
    public Action<VelmoraSettings>? Configure { get; set; }

    /// <summary>Runs at each boot before the services start (preferences can be written).</summary>
    public Action? BeforeStart { get; set; }

    public INativeAnalytics? Native { get; set; }

    /// <summary>The attribution stand-in; by default it reports no attribution, so no event of its own joins the log.</summary>
    public AttributionStandInSettings Attribution { get; set; } = new() { ReportAttribution = false };

    public void Boot()
    {
        Log = new CapturingLogSink();
        AnalyticsBootHook.BeforeServices = () =>
        {
            // Analytics alone: the ad manager, which logs events of its own, is left unstarted.
            var settings = Resources.Load<VelmoraSettings>(VelmoraSettings.ResourcePath)!;
            settings.initNetwork = MnAdvert.Manual;
            Configure?.Invoke(settings);
            Resources.Register(VelmoraSettings.ResourcePath, () => settings);
            NativeAnalytics.Current = Native!;
            AdServices.AttributionSettings = Attribution;
            BeforeStart?.Invoke();
        };
        EngineHost.Boot(new EngineSettings
        {
            Headless = true,
            ManualClock = true,
            DataDir = DataDir,
            Platform = Platform,
            StartupAssemblies = new[] { typeof(Analytics).Assembly, typeof(AnalyticsBootHook).Assembly },
            LogToConsole = false,
            LogToFile = false,
            LogSinks = new ILogSink[] { Log },
        });
    }

    /// <summary>Quits (the quit hooks run and the preferences are written) and launches again.</summary>
    public void Restart()
    {
        EngineHost.Shutdown();
        Boot();
    }

    public void Step(int frames = 1, float seconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) EngineHost.Step(seconds);
    }

    public SnowflakeEndpoint Endpoint => (SnowflakeEndpoint)Analytics.loggers.Single();

    /// <summary>The events in the endpoint's log, oldest first.</summary>
    public List<JsonObject> Logged() => LoggedBy(Endpoint);

    /// <summary>The events in an endpoint's log, oldest first.</summary>
    internal static List<JsonObject> LoggedBy(SnowflakeEndpoint endpoint)
    {
        var list = endpoint.eventLog.ToList();
        list.Reverse();
        return list.Select(s => JsonNode.Parse(s)!.AsObject()).ToList();
    }

    public List<string> LoggedTypes() => Logged().Select(e => (string)e["type"]!).ToList();

    public IEnumerable<string> Errors => Log.Errors.Select(e => e.Message);

    public void Dispose()
    {
        EngineHost.Shutdown();
        AnalyticsBootHook.BeforeServices = null;
        CollectorAddress.LaunchOverride = null;
        ModelServerAddress.LaunchOverride = null;
        MachineLearning.Transport = new HttpModelServerTransport();
        Analytics.Clock = TimeProvider.System;
        EndpointStandard.RequestClock = TimeProvider.System;
        NativeAnalytics.Current = null!;
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
