using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Mintline.Engine;

/// <summary>What a windowed run does besides playing.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Mintline";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>Write a PNG of the window once game time reaches <see cref="ScreenshotAt"/>, then quit.</summary>
    public string? ScreenshotPath { get; init; }

    public float ScreenshotAt { get; init; }

    /// <summary>Stop after this many frames (0: run until closed).</summary>
    public int MaxFrames { get; init; }

    /// <summary>Show the frame rate in a corner.</summary>
    public bool ShowFps { get; init; } = true;
}

/// <summary>
/// The native window: opens it through Raylib, feeds window size, focus and minimising to the engine,
/// runs a frame and the render stage per displayed frame, and takes screenshots. The only code besides
/// the renderer that calls Raylib.
/// </summary>
public static class WindowHost
{
    /// <summary>Raylib's clear colour when nothing else is drawn.</summary>
    public static Color Background { get; set; } = new(0.53f, 0.75f, 0.93f);

    /// <summary>True while a window is open (renderers may load GPU resources).</summary>
    public static bool IsOpen { get; private set; }

    /// <summary>Runs the window until it is closed, Escape is pressed, the game quits or the screenshot is taken. Returns the exit code.</summary>
    public static int Run(WindowOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("WindowHost:could not open a window (is there a display with OpenGL 3.3?)");
            return 2;
        }
        IsOpen = true;
        Raylib.SetExitKey(KeyboardKey.Escape);
        Raylib.SetTargetFPS(Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60);
        int lastTarget = Application.TargetFrameRate;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        int exitCode = 0;
        int frames = 0;
        bool shot = false;
        float step = 1f / 60f;
        try
        {
            while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
            {
                if (Raylib.IsWindowResized())
                    Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                EngineLoop.SetPaused(Raylib.IsWindowMinimized());
                EngineLoop.SetFocused(Raylib.IsWindowFocused());
                if (Application.TargetFrameRate != lastTarget)
                {
                    lastTarget = Application.TargetFrameRate;
                    Raylib.SetTargetFPS(lastTarget > 0 ? lastTarget : 60);
                }

                // Screenshots run on the manual clock so the picture shows the same moment on any machine.
                if (EngineHost.ManualClock is { } manual) manual.Advance(step);
                EngineLoop.RunFrame();
                frames++;

                Raylib.BeginDrawing();
                Raylib.ClearBackground(ToRaylib(Background));
                EngineLoop.Render();
                if (options.ShowFps) Raylib.DrawFPS(8, 8);

                if (options.ScreenshotPath is not null && !shot && Time.UnscaledTime >= options.ScreenshotAt)
                {
                    Rlgl.DrawRenderBatchActive();
                    shot = WriteScreenshot(options.ScreenshotPath);
                    if (!shot) exitCode = 3;
                }
                Raylib.EndDrawing();
                if (shot || (options.MaxFrames > 0 && frames >= options.MaxFrames)) break;
            }
        }
        finally
        {
            EngineHost.Shutdown();
            IsOpen = false;
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    private static bool WriteScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            bool ok = Raylib.ExportImage(image, full);
            if (ok) Log.Info($"WindowHost:screenshot {full} ({image.Width}x{image.Height}) at {Time.UnscaledTime:0.00} s");
            else Log.Error($"WindowHost:could not write the screenshot {full}");
            return ok;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static RColor ToRaylib(Color c)
        => new((byte)(Mathx.Clamp01(c.R) * 255f), (byte)(Mathx.Clamp01(c.G) * 255f), (byte)(Mathx.Clamp01(c.B) * 255f), (byte)(Mathx.Clamp01(c.A) * 255f));
}
