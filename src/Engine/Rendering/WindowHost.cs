using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Mintline.Engine;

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
        // The program asks the display itself before it boots; here only whether one is named.
        if (DisplayCheck.Named() is { } noDisplay)
        {
            Log.Error($"WindowHost:could not open a window: {noDisplay}");
            EngineHost.Shutdown();
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (options.Msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("WindowHost:could not open a window (is there a display with OpenGL 3.3?)");
            return 2;
        }
        IsOpen = true;
        if (options.Icon is { } icon) SetIcon(icon);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();
        bool showFps = options.ShowFps;
        Raylib.SetExitKey(KeyboardKey.Escape);
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetTargetFPS(options.BenchSeconds > 0 ? 0 : Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60);
        FontLibrary.FontPath = options.FontPath;
        Renderer.Attach();
        Renderer.FinishPasses = options.BenchSeconds > 0 && options.BenchFinishPasses;
        Input.Use(new RaylibInputSource());
        if (!QuickClickCatcher.Install()) Log.Debug("WindowHost:presses shorter than a frame are not seen on this system");
        bool audio = options.Audio && OpenAudio(options);
        if (audio) Audio.Output = new RaylibAudioOutput();
        var bench = options.BenchSeconds > 0 ? System.Diagnostics.Stopwatch.StartNew() : null;
        int benchFrames = 0;
        double benchStart = 0, benchWorld = 0, benchUi = 0, benchFrame = 0, benchSwap = 0;
        var frameWatch = new System.Diagnostics.Stopwatch();
        int lastTarget = Application.TargetFrameRate;
        ReportSize(options);
        Screen.SetRefreshRate(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        int exitCode = 0;
        int frames = 0;
        bool shot = false;
        float step = 1f / 60f;
        try
        {
            while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
            {
                if (Raylib.IsKeyPressed(KeyboardKey.F11) || (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))))
                    Raylib.ToggleBorderlessWindowed();
                if (Raylib.IsKeyPressed(KeyboardKey.F3)) showFps = !showFps;
                if (Raylib.IsWindowResized()) ReportSize(options);
                // Runs on the manual clock (screenshots) must reach their moment whatever the focus.
                if (EngineHost.ManualClock is null && bench is null) EngineLoop.ReportWindow(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused());
                if (bench is null && Application.TargetFrameRate != lastTarget)
                {
                    lastTarget = Application.TargetFrameRate;
                    Raylib.SetTargetFPS(lastTarget > 0 ? lastTarget : 60);
                }

                // Screenshots run on the manual clock so the picture shows the same moment on any machine.
                if (EngineHost.ManualClock is { } manual) manual.Advance(step);
                frameWatch.Restart();
                EngineLoop.RunFrame();
                double frameMs = frameWatch.Elapsed.TotalMilliseconds;
                frames++;

                Raylib.BeginDrawing();
                Raylib.ClearBackground(ToRaylib(Background));
                EngineLoop.Render();
                if (EngineLoop.IsPaused) DrawPaused();
                if (showFps) Raylib.DrawFPS(8, Raylib.GetScreenHeight() - 28);

                bool shotFailed = false;
                if (options.ScreenshotPath is not null && !shot && Time.UnscaledTime >= options.ScreenshotAt)
                {
                    Rlgl.DrawRenderBatchActive();
                    shot = WriteScreenshot(options.ScreenshotPath);
                    // One try: a path that cannot be written now will not be written by trying every frame.
                    shotFailed = !shot;
                    if (shotFailed) exitCode = 3;
                }
                frameWatch.Restart();
                Raylib.EndDrawing();
                double swapMs = frameWatch.Elapsed.TotalMilliseconds;
                if (shot || shotFailed || (options.MaxFrames > 0 && frames >= options.MaxFrames)) break;
                if (bench is not null)
                {
                    // The first second warms up (uploads, shader compilation) and is not counted.
                    double now = bench.Elapsed.TotalSeconds;
                    if (now < 1.0) { benchStart = now; benchFrames = 0; continue; }
                    benchFrames++;
                    benchWorld += Renderer.WorldMs;
                    benchUi += Renderer.InterfaceMs;
                    benchFrame += frameMs;
                    benchSwap += swapMs;
                    if (now - benchStart >= options.BenchSeconds)
                    {
                        double fps = benchFrames / (now - benchStart);
                        Console.WriteLine($"bench-render: {Screen.Width}x{Screen.Height} frames={benchFrames} seconds={now - benchStart:0.00} fps={fps:0.0}{(Renderer.FinishPasses ? " gpu_finished" : "")} meshes={Renderer.DrawnMeshes} "
                            + $"ms_per_frame: update={benchFrame / benchFrames:0.00} world={benchWorld / benchFrames:0.00} interface={benchUi / benchFrames:0.00} present={benchSwap / benchFrames:0.00}");
                        break;
                    }
                }
            }
        }
        finally
        {
            EngineHost.Shutdown();
            Input.Use(null);
            QuickClickCatcher.Uninstall();
            Renderer.FinishPasses = false;
            Renderer.Detach();
            if (audio)
            {
                Audio.Output = null;
                Raylib.CloseAudioDevice();
            }
            IsOpen = false;
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    // The last picture stays, dimmed, so a player coming back sees why nothing moves.
    private static void DrawPaused()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, 0, w, h, new RColor(0, 0, 0, 110));
        float size = Math.Max(20, w / 10);
        const string caption = "Paused";
        FontLibrary.Load();
        var font = FontLibrary.Font;
        var extent = Raylib.MeasureTextEx(font, caption, size, 0f);
        Raylib.DrawTextEx(font, caption, new System.Numerics.Vector2((w - extent.X) / 2f, (h - extent.Y) / 2f), size, 0f, new RColor(255, 255, 255, 235));
    }

    private static unsafe void SetIcon(Sprite icon)
    {
        fixed (byte* pixels = icon.Pixels)
        {
            // The window library copies the pixels: they need not outlive the call.
            var image = new Raylib_cs.Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    private static void ReportSize(WindowOptions options)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var (l, b, r, t) = options.SafeAreaInsets;
        var safe = new Rect(l, b, Math.Max(1, w - l - r), Math.Max(1, h - b - t));
        Screen.Set(w, h, safe);
    }

    /// <summary>Opens the sound device; a machine without one (a virtual screen) runs silent.</summary>
    private static bool OpenAudio(WindowOptions options)
    {
        if (WindowOptions.IsOn(options.NoAudioVariable)) return false;
        if (!SoundOutputLikely())
        {
            Log.Warning("WindowHost:no sound device or sound server found; running silent");
            return false;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return true;
            Log.Warning("WindowHost:no audio device; running silent");
        }
        catch (Exception e)
        {
            Log.Warning($"WindowHost:no audio device ({e.Message}); running silent");
        }
        return false;
    }

    /// <summary>
    /// False when a Linux machine plainly has no sound output: no sound card, no sound server socket and no
    /// sound configuration of its own. The sound library would otherwise print dozens of lines finding that out.
    /// </summary>
    internal static bool SoundOutputLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var candidates = new List<string> { "/run/pulse/native", "/var/run/pulse/native", "/etc/asound.conf", Path.Combine(home, ".asoundrc") };
        if (!string.IsNullOrEmpty(runtime)) candidates.AddRange(new[] { Path.Combine(runtime, "pulse", "native"), Path.Combine(runtime, "pipewire-0") });
        return candidates.Any(File.Exists);
    }

    private static bool WriteScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        if (File.Exists(dir))
        {
            Log.Error($"WindowHost:could not write the screenshot {full} ({dir} is a file, not a folder)");
            return false;
        }
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"WindowHost:could not write the screenshot {full} ({StorageException.Describe(e)})");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // The library's own warning on failure would be a second line saying the same as ours.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            bool ok = Raylib.ExportImage(image, full);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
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
