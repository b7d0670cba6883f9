/*
 * Collects log entries in a list that doubles as its own lock, with the filtered views built on
 * Entries.
 */
namespace Mintline.Engine;

/// <summary>Keeps every entry in memory so that tests can assert exact log lines.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        // Returns a copy, so a caller can keep enumerating it while another thread writes or
        // clears.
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
