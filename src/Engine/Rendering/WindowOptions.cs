namespace Mintline.Engine;

/// <summary>What a windowed run does besides playing.</summary>
public sealed class WindowOptions
{
    private bool? _msaa;

    public string Title { get; init; } = "Game";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>Write a PNG of the window once game time reaches <see cref="ScreenshotAt"/>, then quit.</summary>
    public string? ScreenshotPath { get; init; }

    public float ScreenshotAt { get; init; }

    /// <summary>Stop after this many frames (0: run until closed).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Show the frame rate in a corner at start; F3 shows and hides it.</summary>
    public bool ShowFps { get; init; } = true;

    /// <summary>Start borderless over the whole monitor; F11 or Alt+Enter switch between that and the window.</summary>
    public bool Fullscreen { get; init; }

    /// <summary>The window's icon (square works best); none: the system's.</summary>
    public Sprite? Icon { get; init; }

    /// <summary>Measure the frame rate over this many seconds of real time, uncapped, print it and quit (0: off).</summary>
    public float BenchSeconds { get; init; }

    /// <summary>With <see cref="BenchSeconds"/>: time each pass with the GPU finished (<see cref="Renderer.FinishPasses"/>).</summary>
    public bool BenchFinishPasses { get; init; }

    /// <summary>
    /// Four-sample anti-aliasing. Off by default: under Mesa's software OpenGL it costs a third of the
    /// frame rate; the variable <see cref="MsaaVariable"/> set to 1 turns it on.
    /// </summary>
    public bool Msaa
    {
        get => _msaa ?? IsOn(MsaaVariable);
        init => _msaa = value;
    }

    /// <summary>The environment variable that turns <see cref="Msaa"/> on ("1" or "true") when it is not set here.</summary>
    public string MsaaVariable { get; init; } = "GAME_MSAA";

    /// <summary>Unsafe margins (left, bottom, right, top) in pixels reported in <see cref="Screen.SafeArea"/>.</summary>
    public (int left, int bottom, int right, int top) SafeAreaInsets { get; init; }

    /// <summary>Open the audio device (the master volume then reaches it).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>The environment variable that keeps the audio device closed ("1" or "true"): machines without sound.</summary>
    public string NoAudioVariable { get; init; } = "GAME_NO_AUDIO";

    /// <summary>The interface font file (a ".chars.txt" beside it lists the characters to load); none: Raylib's built-in font.</summary>
    public string? FontPath { get; init; }

    internal static bool IsOn(string? variable)
        => !string.IsNullOrEmpty(variable) && Environment.GetEnvironmentVariable(variable) is "1" or "true";
}
