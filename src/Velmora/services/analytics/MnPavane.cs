using System.Globalization;
using Mintline.Engine;
using Velmora.Platform;

namespace Velmora;

/// <summary>
/// The publisher analytics bridge. Once the publisher's analytics service reports that it is initialised,
/// level starts, successes and failures logged through <see cref="Analytics"/> are forwarded to it with their
/// parameters as text (earlier ones are not), and <see cref="VelmoApp.AppEvent"/> with the view
/// <see cref="ShowSettingsView"/> opens its settings view.
/// </summary>
public static class MnPavane
{
    public const string ShowSettingsView = "ShowPavaneSettings";

    private static IPublisherAnalytics? service;
    private static int forwarding;

    [EngineReset]
    private static void ResetStatics()
    {
        service = null;
        forwarding = 0;
        // The application's signals outlive engine runs; this run's listener must not serve the next one.
        VelmoApp.AppEvent.Register(false, ShowPavaneSettings, ShowSettingsView);
    }

    // At the moment after registration, not during it: the first use starts the publisher's service, and the
    // launch (or a test) picks the services while registration runs.
    [EngineStartup(StartupMoment.AfterAssembliesLoaded)]
    internal static void Register()
    {
        var s = AdServices.PublisherAnalytics;
        service = s;
        s.Initialized += onInitialized;
        s.RemoteConfigLoaded += onRemoteConfigLoaded;
        // A service that had started before the bridge was attached says so no more.
        if (s.IsInitialized) onInitialized();
    }

    /// <summary>Arrives from the service's thread; the forwarding is set up on the main thread, once.</summary>
    public static void onInitialized()
    {
        Log.Info("MnPavane:onInitialized");
        MnThread.ExecuteInThread(() =>
        {
            if (service is null || Interlocked.Exchange(ref forwarding, 1) == 1) return;
            Analytics.OnLogLevelStarted += OnLogLevelStarted;
            Analytics.OnLogLevelSucceeded += OnLogLevelSucceeded;
            Analytics.OnLogLevelFailed += OnLogLevelFailed;
            VelmoApp.AppEvent.Register(true, ShowPavaneSettings, ShowSettingsView, 0, false);
        });
    }

    public static void onRemoteConfigLoaded() => Log.Info("MnPavane:onRemoteConfigLoaded");

    public static void OnLogLevelStarted(int levelID, Dictionary<string, object?> parameters) => service?.LevelStarted(levelID, Texts(parameters));

    public static void OnLogLevelSucceeded(int levelID, Dictionary<string, object?> parameters) => service?.LevelCompleted(levelID, Texts(parameters));

    public static void OnLogLevelFailed(int levelID, Dictionary<string, object?> parameters) => service?.LevelFailed(levelID, Texts(parameters));

    public static Task ShowPavaneSettings(object? value)
    {
        service?.ShowSettings();
        return ExtTask.WaitInstant();
    }

    /// <summary>The publisher's parameter set: every entry in order, its value as text (a bool reads "True", a missing value "").</summary>
    internal static Dictionary<string, string> Texts(Dictionary<string, object?> parameters)
    {
        var set = new Dictionary<string, string>(parameters.Count, StringComparer.Ordinal);
        foreach (var (key, value) in parameters) set[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        return set;
    }
}
