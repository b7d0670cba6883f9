using Mintline.Engine;

namespace Velmora;

/// <summary>
/// The application object: owns the start-up phase signals, raises them at the engine's start-up
/// moments without awaiting them, forwards pause and focus as signals and offers the global pause
/// used while a full-screen ad is shown.
/// </summary>
public sealed class VelmoApp : Behaviour
{
    public const string ObjectName = "Velmora.App";

    public static readonly ActionSortedSingle<object> InitAfterAssembliesLoaded = new(null!);
    public static readonly ActionSortedSingle<object> InitBeforeSplashScreen = new(null!);
    public static readonly ActionSortedSingle<object> InitBeforeSceneLoad = new(null!);
    public static readonly ActionSortedSingle<object> InitAfterSceneLoad = new(null!);
    public static readonly ActionSortedSingle<object> InitBeforeStart = new(null!);
    public static readonly ActionSortedMulti<object> AppEvent = new(null!);
    public static readonly ActionSortedSingle<object> InitOnStart = new(null!);
    public static readonly ActionSortedSingle<bool> OnApplication_Pause = new(false);
    public static readonly ActionSortedSingle<bool> OnApplication_Focus = new(true);

    public static VelmoApp? ins;

    private static float oldTimeScale = 1f;
    private static float oldVolume = 1f;

    /// <summary>The engine's code of the target platform (Android).</summary>
    public static int platformTarget => (int)RuntimePlatform.Android;

    // The application object belongs to one engine run; a new run (a test) makes its own.
    [EngineReset]
    private static void ResetStatics()
    {
        ins = null;
        oldTimeScale = 1f;
        oldVolume = 1f;
    }

    // ---------------------------------------------------------------- start-up moments

    [EngineStartup(StartupMoment.AfterAssembliesLoaded)]
    internal static void RunAfterAssembliesLoaded() => Raise(InitAfterAssembliesLoaded, nameof(InitAfterAssembliesLoaded));

    [EngineStartup(StartupMoment.BeforeSplashScreen)]
    internal static void RunBeforeSplashScreen() => Raise(InitBeforeSplashScreen, nameof(InitBeforeSplashScreen));

    [EngineStartup(StartupMoment.BeforeSceneLoad)]
    internal static void RunBeforeSceneLoad()
    {
        Raise(InitBeforeSceneLoad, nameof(InitBeforeSceneLoad));
        InitInstance();
    }

    // Both phases belong to the same engine moment; one hook keeps their order.
    [EngineStartup(StartupMoment.AfterSceneLoad)]
    internal static void RunAfterSceneLoad()
    {
        Raise(InitAfterSceneLoad, nameof(InitAfterSceneLoad));
        RunBeforeStart();
    }

    internal static void RunBeforeStart() => Raise(InitBeforeStart, nameof(InitBeforeStart));

    private static void Raise(ActionSortedSingle<object> phase, string name)
    {
        Log.Info($"VelmoApp:{name}");
        // Never awaited: a phase listener that suspends must not hold up the engine's start-up.
        phase.Invoke(null!, ViewCore.ConstClient).Skip();
    }

    internal static void InitInstance()
    {
        if (ins is not null) return;
        var app = new SceneObject(ObjectName);
        app.SetActive(false);
        DontDestroyOnLoad(app);
        ins = app.AddComponent<VelmoApp>();
        app.SetActive(true);
        oldTimeScale = 1f;
        oldVolume = 1f;
    }

    // ---------------------------------------------------------------- component callbacks

    protected override void Awake()
    {
        // A second application object cannot live.
        if (!ReferenceEquals(ins, this)) DestroyImmediate(SceneObject);
    }

    protected override void Start()
    {
        Log.Info($"VelmoApp:{nameof(InitOnStart)}");
        InitOnStart.Invoke(null!, ViewCore.ConstClient).Skip();
    }

    protected override void OnApplicationPause(bool paused) => OnApplication_Pause.Invoke(paused, ViewCore.ConstClient).Skip();

    protected override void OnApplicationFocus(bool focused) => OnApplication_Focus.Invoke(focused, ViewCore.ConstClient).Skip();

    // ---------------------------------------------------------------- global pause

    /// <summary>
    /// True freezes game time and mutes sound, remembering the values to restore; false restores them
    /// once. A second pause keeps the values of the first.
    /// </summary>
    public static void SetPause(bool state)
    {
        if (state)
        {
            if (Time.TimeScale != 0f) oldTimeScale = Time.TimeScale;
            if (Audio.MasterVolume != 0f) oldVolume = Audio.MasterVolume;
            Time.TimeScale = 0f;
            Audio.MasterVolume = 0f;
            return;
        }
        if (oldTimeScale != 0f) Time.TimeScale = oldTimeScale;
        if (oldVolume != 0f) Audio.MasterVolume = oldVolume;
        oldTimeScale = 0f;
        oldVolume = 0f;
    }
}
