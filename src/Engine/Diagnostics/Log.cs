/*
 * Carries log messages from engine code to the attached sinks. The helpers on the static class end
 * in its Write, which stamps one entry and hands it to each sink in turn under a lock that also
 * covers changes to the sink list. Severity filtering is left to the sinks: the console and file
 * ones drop entries below their minimum, while the capturing one keeps them all.
 */
namespace Mintline.Engine;

/// <summary>
/// The numeric order matters, because sinks filter with a less-than test against their minimum.
/// </summary>
public enum LogSeverity
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
}

public readonly record struct LogEntry(LogSeverity Severity, string Message, Exception? Exception, EngineObject? Context, DateTime TimeUtc)
{
    /// <summary>One line: the message, and for an exception its type and message.</summary>
    public string Text => Exception is null ? Message : $"{Message} {Exception.GetType().Name}: {Exception.Message}";
}

public interface ILogSink
{
    /// <summary>
    /// Log calls this while holding its lock, so a slow sink holds up other threads that log, and
    /// an exception thrown here is swallowed.
    /// </summary>
    void Write(in LogEntry entry);
}

/// <summary>The engine's log. Thread-safe; sinks receive entries in the order they were written.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = Array.Empty<ILogSink>();

    public static void AddSink(ILogSink sink)
    {
        // Builds a new array instead of changing the old one, so a sink that adds or removes sinks
        // inside its own Write does not disturb the loop running there. A sink added twice gets
        // each entry twice.
        lock (Gate) _sinks = _sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        // Drops each occurrence of the sink by reference without disposing it, which stays with
        // the caller; ClearSinks does dispose.
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>The file the log is written to, if a file sink is attached.</summary>
    public static string? FileSinkPath
    {
        get { lock (Gate) return _sinks.OfType<FileLogSink>().FirstOrDefault()?.Path; }
    }

    internal static void ClearSinks()
    {
        lock (Gate)
        {
            foreach (var s in _sinks) (s as IDisposable)?.Dispose();
            _sinks = Array.Empty<ILogSink>();
        }
    }

    public static void Debug(string message, EngineObject? context = null) => Write(LogSeverity.Debug, message, null, context);

    public static void Info(string message, EngineObject? context = null) => Write(LogSeverity.Info, message, null, context);

    public static void Warning(string message, EngineObject? context = null) => Write(LogSeverity.Warning, message, null, context);

    public static void Error(string message, EngineObject? context = null) => Write(LogSeverity.Error, message, null, context);

    public static void Error(string message, Exception exception, EngineObject? context = null) => Write(LogSeverity.Error, message, exception, context);

    /// <summary>Logs an error object on its own: its message and trace.</summary>
    public static void Exception(Exception exception, EngineObject? context = null)
        => Write(LogSeverity.Error, exception.Message, exception, context);

    public static void Write(LogSeverity severity, string message, Exception? exception, EngineObject? context)
    {
        var entry = new LogEntry(severity, message, exception, context, DateTime.UtcNow);
        lock (Gate)
        {
            foreach (var sink in _sinks)
            {
                try { sink.Write(entry); }
                catch
                {
                    // A broken sink must not take the game down with it.
                }
            }
        }
    }
}

/// <summary>Writes entries at or above a severity to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogSeverity Minimum { get; set; }

    public ConsoleLogSink(LogSeverity minimum = LogSeverity.Info) => Minimum = minimum;

    public void Write(in LogEntry entry)
    {
        if (entry.Severity < Minimum) return;
        var tag = entry.Severity switch
        {
            LogSeverity.Debug => "D",
            LogSeverity.Info => "I",
            LogSeverity.Warning => "W",
            _ => "E",
        };
        Console.Error.WriteLine($"[{tag}] {entry.Text}");
        // The trace needs the minimum at Debug. With the default of Info an error prints only its
        // text line, such as [E] Load failed IOException: disk full.
        if (entry.Exception is not null && entry.Severity >= LogSeverity.Error && Minimum <= LogSeverity.Debug)
            Console.Error.WriteLine(entry.Exception.StackTrace);
    }
}

/// <summary>Appends entries, with exception traces, to a file.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path, LogSeverity minimum = LogSeverity.Info)
    {
        Path = path;
        Minimum = minimum;
        // The path needs a directory part, since that folder is created first.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        // AutoFlush passes each line on at once, so no entry waits in the writer's buffer if the
        // process dies.
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    public LogSeverity Minimum { get; set; }

    public void Write(in LogEntry entry)
    {
        if (entry.Severity < Minimum) return;
        // Pads the severity to seven characters, the length of Warning, so the text lines up.
        _writer.WriteLine($"{entry.TimeUtc:yyyy-MM-dd HH:mm:ss.fff} {entry.Severity,-7} {entry.Text}");
        if (entry.Exception is not null) _writer.WriteLine(entry.Exception.ToString());
    }

    public void Dispose() => _writer.Dispose();
}

/// <summary>Keeps every entry in memory so that tests can assert exact log lines.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        // Copies under the lock, so a list already returned, and the filtered views built on it,
        // do not change when entries arrive or Clear runs.
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public IEnumerable<LogEntry> Errors => Entries.Where(e => e.Severity == LogSeverity.Error);

    public IEnumerable<LogEntry> Warnings => Entries.Where(e => e.Severity == LogSeverity.Warning);

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}
