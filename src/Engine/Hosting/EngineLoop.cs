namespace Mintline.Engine;

/// <summary>
/// One frame: clocks, input, the main-thread queue (every awaited task resumes here, once per frame),
/// starts and updates, physics steps, tweens, animation, late updates, destruction; then rendering
/// when a window is open. Main thread only.
/// </summary>
public static class EngineLoop
{
    private const int MaxPhysicsStepsPerFrame = 8;
    private static readonly List<(int order, Action tick)>[] Systems = Enumerable.Range(0, 5).Select(_ => new List<(int, Action)>()).ToArray();
    private static double _lastNow;
    private static float _fixedAccumulator;
    private static bool _paused;
    private static bool _focused = true;

    public static MainThreadContext? Context { get; private set; }

    public static bool IsMainThread => Context is null || Context.IsMainThread;

    public static bool IsPaused => _paused;

    public static bool HasFocus => _focused;

    /// <summary>
    /// Adds a system tick at a stage; lower orders run first. Systems register when they are first
    /// used and register again after a reset.
    /// </summary>
    public static void AddSystem(FrameStage stage, Action tick, int order = 0)
    {
        var list = Systems[(int)stage];
        if (list.Any(s => s.tick == tick)) return;
        list.Add((order, tick));
        list.Sort((a, b) => a.order.CompareTo(b.order));
    }

    public static void RemoveSystem(FrameStage stage, Action tick) => Systems[(int)stage].RemoveAll(s => s.tick == tick);

    internal static void Begin(IClock clock)
    {
        Context = new MainThreadContext(Environment.CurrentManagedThreadId);
        SynchronizationContext.SetSynchronizationContext(Context);
        Time.Clock = clock;
        Time.StartTime = clock.Now;
        _lastNow = clock.Now;
        _fixedAccumulator = 0f;
        _paused = false;
        _focused = true;
    }

    /// <summary>Runs one frame, without drawing.</summary>
    public static void RunFrame()
    {
        var clock = Time.Clock ?? throw new InvalidOperationException("EngineLoop: the engine has not been started");
        double now = clock.Now;
        float real = (float)(now - _lastNow);
        _lastNow = now;
        float dt = MathF.Min(MathF.Max(real, 0f), Time.MaximumDeltaTime);
        if (_paused)
        {
            // No time passes while paused, and none is made up on resuming; work handed back from other
            // threads still lands.
            RunStage(FrameStage.Input);
            Context?.Pump();
            return;
        }

        Time.FrameCount++;
        Time.UnscaledDeltaTime = dt;
        Time.DeltaTime = dt * Time.TimeScale;
        Time.UnscaledTime += dt;
        Time.TimeSinceStart += Time.DeltaTime;

        if (Time.FrameCount == 1) Startup.Run(StartupMoment.FirstFrame);

        RunStage(FrameStage.Input);

        EngineTimers.Fire();
        Context?.Pump();

        World.RunStarts();
        World.RunUpdates();

        _fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        float step = Time.FixedDeltaTime;
        while (_fixedAccumulator >= step && steps < MaxPhysicsStepsPerFrame)
        {
            Time.InFixedStep = true;
            Time.FixedTime += step;
            World.RunFixedUpdates();
            RunStage(FrameStage.Physics);
            Time.InFixedStep = false;
            _fixedAccumulator -= step;
            steps++;
        }
        if (steps == MaxPhysicsStepsPerFrame) _fixedAccumulator = MathF.Min(_fixedAccumulator, step);

        RunStage(FrameStage.Tweens);
        RunStage(FrameStage.Animation);
        World.RunLateUpdates();
        World.FlushDestroyed();
    }

    /// <summary>Runs the render stage; windowed hosts call it between their begin and end of drawing.</summary>
    public static void Render() => RunStage(FrameStage.Render);

    private static void RunStage(FrameStage stage)
    {
        var list = Systems[(int)stage];
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].tick();
            }
            catch (Exception e)
            {
                Log.Error($"EngineLoop:{stage}", e);
            }
        }
    }

    /// <summary>
    /// Reports the window's state: a window that is minimised or has lost the focus pauses the application
    /// (a held pointer is let go), and resumes when it is back.
    /// </summary>
    public static void ReportWindow(bool minimised, bool focused)
    {
        if (!focused && _focused) Input.ReleasePointer();
        SetFocused(focused);
        SetPaused(minimised || !focused);
    }

    /// <summary>
    /// Reports that the application was paused (minimised, sent to the background) or resumed. While paused a
    /// frame runs no updates, physics, tweens or animation and game time stands still.
    /// </summary>
    public static void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        World.Broadcast(b => b.CallOnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Reports that the application gained or lost the focus.</summary>
    public static void SetFocused(bool focused)
    {
        if (_focused == focused) return;
        _focused = focused;
        World.Broadcast(b => b.CallOnApplicationFocus(focused), "OnApplicationFocus");
    }

    /// <summary>Runs the quit callbacks, writes the preference store and forces the save store to the disk.</summary>
    internal static void Quit()
    {
        if (!Application.IsPlaying) return;
        World.Broadcast(static b => b.CallOnApplicationQuit(), "OnApplicationQuit");
        Application.RaiseQuitting();
        try { Preferences.SaveIfDirty(); }
        catch (Exception e) { Log.Error("EngineLoop:Quit:could not write the preferences", e); }
        // What was only written through reaches the disk before the process ends.
        SaveStore.Sync();
        Application.IsPlaying = false;
    }

    internal static void Reset()
    {
        EngineResets.Run();
        foreach (var list in Systems) list.Clear();
        Context?.Clear();
        Context = null;
        _fixedAccumulator = 0f;
    }
}
