using Mintline.Engine;
using TestSupport;

namespace Engine.Tests.Rendering;

/// <summary>A screenshot that cannot be written when its moment comes: one try, one error, exit code 3.</summary>
public sealed class WindowFaultTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "window-fault-" + Guid.NewGuid().ToString("N"));
    private readonly CapturingLogSink _log = new();

    public void Dispose()
    {
        EngineHost.Shutdown();
        Directory.Delete(_dir, recursive: true);
    }

    [DisplayTheory]
    [InlineData("/proc/mintline-shot.png", "")]
    [InlineData("{0}/file/shot.png", " ({0}/file is a file, not a folder)")]
    public void A_screenshot_that_cannot_be_written_is_tried_once_said_once_and_ends_the_run_with_code_3(string path, string reason)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        var shot = string.Format(path, _dir);
        EngineHost.Boot(new EngineSettings { ManualClock = true, DataDir = _dir, LogToConsole = false, LogToFile = false, LogSinks = new ILogSink[] { _log } });

        int code = WindowHost.Run(new WindowOptions { ScreenshotPath = shot, ScreenshotAt = 0.1f, ShowFps = false, MaxFrames = 600, Audio = false });

        Assert.Equal(3, code);
        var error = Assert.Single(_log.Errors);
        Assert.Equal($"WindowHost:could not write the screenshot {shot}{string.Format(reason, _dir)}", error.Message);
        // The run stopped at the attempt (0.1 s of 1/60 s frames), not at the frame limit.
        Assert.InRange(Time.FrameCount, 6, 10);
    }
}
