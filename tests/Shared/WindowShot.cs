using System.Reflection;
using Mintline.Engine;
using Raylib = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RImage = Raylib_cs.Image;

namespace TestSupport;

/// <summary>
/// One real window run for a test: boots the engine on the manual clock in a throw-away folder, opens the
/// window on a scene and writes a screenshot at a moment of game time. Dispose it at the end of the test:
/// that stops the engine (the next boot resets what is left) and removes the folder.
/// </summary>
public sealed class WindowShot : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "window-test-" + Guid.NewGuid().ToString("N"));

    public CapturingLogSink Log { get; } = new();

    public void Dispose()
    {
        EngineHost.Shutdown();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The screenshot's path. <paramref name="beforeRun"/> runs after the boot, before the window's first frame;
    /// <paramref name="alsoStartup"/> are more assemblies whose start-up hooks run.
    /// </summary>
    public string Shoot(string scene, float at, Assembly startupAssembly, Action? beforeRun = null, string? fontPath = null, Assembly[]? alsoStartup = null)
    {
        EngineHost.Boot(new EngineSettings
        {
            ManualClock = true,
            DataDir = _dir,
            FirstScene = scene,
            StartupAssemblies = new[] { startupAssembly }.Concat(alsoStartup ?? Array.Empty<Assembly>()).ToArray(),
            LogToConsole = false,
            LogToFile = false,
            LogSinks = new ILogSink[] { Log },
        });
        beforeRun?.Invoke();
        var shot = Path.Combine(_dir, "shot.png");
        int code = WindowHost.Run(new WindowOptions { ScreenshotPath = shot, ScreenshotAt = at, ShowFps = false, FontPath = fontPath });
        Assert.True(code == 0, string.Join("|", Log.Entries.Select(e => e.Message)));
        Assert.True(File.Exists(shot));
        return shot;
    }

    /// <summary>Counts pixels of a region that pass a test, and their mean x.</summary>
    public static (int count, float meanX) Count(RImage image, int x0, int y0, int x1, int y1, Func<RColor, bool> test)
    {
        int n = 0;
        float sx = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                if (!test(Raylib.GetImageColor(image, x, y))) continue;
                n++;
                sx += x;
            }
        return (n, n == 0 ? float.NaN : sx / n);
    }
}
