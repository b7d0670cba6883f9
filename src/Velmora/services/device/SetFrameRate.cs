using Mintline.Engine;

namespace Velmora.Utilities;

/// <summary>
/// Holds the application's target frame rate at the display's refresh rate and puts it back whenever
/// something may have changed it: a scene change, the close of an interstitial or rewarded ad, the
/// return from the background. The target itself changes only through <see cref="TargetFrameRate"/>,
/// at most once a second.
/// </summary>
public static class SetFrameRate
{
    public const int FallbackFrameRate = 60;

    private static int targetFrameRate = Screen.RefreshRate;
    private static float timeSetFrameRate = -1f;

    // The desktop opens its window, and learns its monitor's rate, only after the start-up phases: a
    // rate that was a fallback is replaced by the display's once it is known, unless someone chose one.
    private static bool fromFallback;
    private static string activeScene = "";

    // Resets run before the engine forgets the last run's screen: the rate is read again at start-up.
    [EngineReset]
    private static void ResetStatics()
    {
        targetFrameRate = 0;
        timeSetFrameRate = -1f;
        fromFallback = false;
        activeScene = "";
    }

    [EngineStartup(StartupMoment.SubsystemRegistration)]
    internal static void Register()
        => VelmoApp.InitBeforeStart.Register(true, InitBeforeStart, ViewCore.ConstClient, 1);

    public static int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            if (Time.UnscaledTime - timeSetFrameRate < 1f) return;
            if (value == targetFrameRate) return;
            targetFrameRate = value;
            fromFallback = false;
            Application.TargetFrameRate = value;
            timeSetFrameRate = Time.UnscaledTime;
        }
    }

    public static Task InitBeforeStart(object? value)
    {
        if (targetFrameRate <= 0)
        {
            targetFrameRate = Screen.RefreshRate;
            if (targetFrameRate <= 0)
            {
                targetFrameRate = FallbackFrameRate;
                fromFallback = true;
            }
        }
        Log.Info($"InitFrameRate:{targetFrameRate}");
        Application.TargetFrameRate = targetFrameRate;

        activeScene = World.ActiveSceneName;
        World.SceneLoaded -= SceneLoaded;
        World.SceneLoaded += SceneLoaded;
        // App-open closes are not watched.
        MnEvents.OnClose_Interstitial = WatchedOnce(MnEvents.OnClose_Interstitial);
        MnEvents.OnClose_Rewarded = WatchedOnce(MnEvents.OnClose_Rewarded);
        Screen.Changed -= DisplayChanged;
        Screen.Changed += DisplayChanged;
        VelmoApp.OnApplication_Pause.Register(true, OnApplication_Pause, ViewCore.ConstClient, 0);
        return ExtTask.WaitInstant();
    }

    // Completes at once, as the phase handlers do: a continuation left for the next frame would be
    // stranded whenever the loop stops right after a pause (quitting from the background).
    public static Task OnApplication_Pause(bool value)
    {
        if (!value) Application.TargetFrameRate = targetFrameRate;
        return ExtTask.WaitInstant();
    }

    public static void OnActiveSceneChanged(string previous, string next) => Application.TargetFrameRate = targetFrameRate;

    public static void OnClosedAnyAdType(bool value) => Application.TargetFrameRate = targetFrameRate;

    // The close callback with the restore attached once, however often the phase runs.
    private static Action<bool> WatchedOnce(Action<bool> close) => (close - OnClosedAnyAdType) + OnClosedAnyAdType ?? OnClosedAnyAdType;

    private static void SceneLoaded(string next)
    {
        var previous = activeScene;
        activeScene = next;
        OnActiveSceneChanged(previous, next);
    }

    private static void DisplayChanged()
    {
        if (!fromFallback || Screen.RefreshRate <= 0) return;
        fromFallback = false;
        targetFrameRate = Screen.RefreshRate;
        Log.Info($"InitFrameRate:{targetFrameRate}");
        Application.TargetFrameRate = targetFrameRate;
    }
}
