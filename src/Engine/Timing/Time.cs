namespace Mintline.Engine;

/// <summary>The engine's clocks as seen by the game. Values change only between frames.</summary>
public static class Time
{
    private static float _timeScale = 1f;

    /// <summary>Frames begun since start-up; the first frame is 1.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Scaled duration of the current frame in seconds (0 while the time scale is 0).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real duration of the current frame in seconds.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled game time in seconds at the start of this frame; stands still while the time scale is 0.</summary>
    public static float TimeSinceStart { get; internal set; }

    /// <summary>Unscaled game time in seconds at the start of this frame.</summary>
    public static float UnscaledTime { get; internal set; }

    /// <summary>Real seconds since start-up, read from the clock at this moment (on the manual clock, the time simulated so far).</summary>
    public static float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    public static double RealtimeSinceStartupAsDouble => Clock is null ? 0 : Clock.Now - StartTime;

    /// <summary>Duration of one physics step in seconds.</summary>
    public static float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Scaled time of the current physics step.</summary>
    public static float FixedTime { get; internal set; }

    /// <summary>True while the physics steps of a frame are running.</summary>
    public static bool InFixedStep { get; internal set; }

    /// <summary>The longest frame the loop simulates at once; longer stalls are cut to it.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Time: the time scale must be finite and not negative");
            _timeScale = value;
        }
    }

    internal static IClock? Clock { get; set; }

    internal static double StartTime { get; set; }

    internal static void Reset()
    {
        FrameCount = 0;
        DeltaTime = UnscaledDeltaTime = TimeSinceStart = UnscaledTime = FixedTime = 0f;
        _timeScale = 1f;
        FixedDeltaTime = 1f / 60f;
        MaximumDeltaTime = 1f / 3f;
        InFixedStep = false;
        Clock = null;
        StartTime = 0;
    }
}
