namespace Mintline.Engine;

public readonly record struct LogEntry(LogSeverity Severity, string Message, Exception? Exception, EngineObject? Context, DateTime TimeUtc)
{
    /// <summary>One line: the message, and for an exception its type and message.</summary>
    public string Text => Exception is null ? Message : $"{Message} {Exception.GetType().Name}: {Exception.Message}";
}
