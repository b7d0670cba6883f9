namespace Mintline.Engine;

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
                    // A broken sink must not take the caller down with it.
                }
            }
        }
    }
}
