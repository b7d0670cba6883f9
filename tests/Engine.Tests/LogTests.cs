using Mintline.Engine;

namespace Engine.Tests;

public class LogTests
{
    [Fact]
    public void The_file_log_keeps_lines_and_traces()
    {
        var path = Path.Combine(Path.GetTempPath(), "engine-log-" + Guid.NewGuid().ToString("N"), "logs", "game.log");
        using (var sink = new FileLogSink(path))
        {
            Log.AddSink(sink);
            Log.Info("Probe:one");
            Log.Error("Probe:two", new InvalidOperationException("why"));
            Log.Debug("Probe:hidden");
            Log.RemoveSink(sink);
        }
        var text = File.ReadAllText(path);
        Assert.Contains("Probe:one", text);
        Assert.Contains("Probe:two InvalidOperationException: why", text);
        Assert.DoesNotContain("Probe:hidden", text);
        Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(path))!, true);
    }
}
