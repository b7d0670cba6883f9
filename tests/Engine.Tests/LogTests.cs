/*
 * Checks the log's file sink against real files: which entries reach the file, and how it rotates
 * once it passes its size limit. The first class goes through the static Log with the sink
 * registered; the second writes entries straight to the sink. Files are read back only after the
 * sink is disposed, and each test works in a folder named by a fresh Guid, so runs share nothing.
 */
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
            // Taken out before the using block disposes it, so that later log calls do not reach a
            // closed sink.
            Log.RemoveSink(sink);
        }
        var text = File.ReadAllText(path);
        Assert.Contains("Probe:one", text);
        Assert.Contains("Probe:two InvalidOperationException: why", text);
        Assert.DoesNotContain("Probe:hidden", text);
        // Two levels up from game.log, past "logs", is the Guid folder, so nothing is left behind.
        Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(path))!, true);
    }
}

public class LogRotationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_dir, true);

    private string LogPath => Path.Combine(_dir, "game.log");

    private static void Lines(FileLogSink sink, int from, int count)
    {
        for (int i = from; i < from + count; i++) sink.Write(new LogEntry(LogSeverity.Info, $"line {i:000} " + new string('x', 60), null, null, DateTime.UtcNow));
    }

    [Fact]
    public void A_full_file_moves_aside_and_only_the_newest_files_are_kept()
    {
        using (var sink = new FileLogSink(LogPath, maxBytes: 1000, keptFiles: 2)) Lines(sink, 0, 100);
        var files = Directory.GetFiles(_dir).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "game.log", "game.log.1", "game.log.2" }, files);
        // The extra 100 bytes leave room for one last line that crosses the limit.
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(_dir, f!)).Length, 0, 1000 + 100));
        // Nothing is lost between the kept files: the newest lines follow each other across them.
        var kept = File.ReadLines(LogPath + ".2").Concat(File.ReadLines(LogPath + ".1")).Concat(File.ReadLines(LogPath))
            .Select(l => int.Parse(l[(l.IndexOf("line ", StringComparison.Ordinal) + 5)..].Split(' ')[0])).ToArray();
        Assert.Equal(99, kept[^1]);
        Assert.Equal(Enumerable.Range(kept[0], kept.Length), kept);
    }

    [Fact]
    public void A_file_already_past_the_limit_at_start_is_moved_aside_first()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(LogPath, new string('o', 2000));
        using (var sink = new FileLogSink(LogPath, maxBytes: 1000)) Lines(sink, 0, 1);
        Assert.Equal(2000, new FileInfo(LogPath + ".1").Length);
        Assert.StartsWith(DateTime.UtcNow.Year.ToString(), File.ReadAllText(LogPath));
    }
}
