/*
 * Drops entries below Minimum and prints the rest with a one-letter severity tag.
 */
namespace Mintline.Engine;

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
        // Needs Minimum at Debug as well as an error; at the default Info an exception shows only
        // the type and message held in Text.
        if (entry.Exception is not null && entry.Severity >= LogSeverity.Error && Minimum <= LogSeverity.Debug)
            Console.Error.WriteLine(entry.Exception.StackTrace);
    }
}
