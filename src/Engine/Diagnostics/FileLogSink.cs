namespace Mintline.Engine;

/// <summary>Appends entries, with exception traces, to a file.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path, LogSeverity minimum = LogSeverity.Info)
    {
        Path = path;
        Minimum = minimum;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    public LogSeverity Minimum { get; set; }

    public void Write(in LogEntry entry)
    {
        if (entry.Severity < Minimum) return;
        _writer.WriteLine($"{entry.TimeUtc:yyyy-MM-dd HH:mm:ss.fff} {entry.Severity,-7} {entry.Text}");
        if (entry.Exception is not null) _writer.WriteLine(entry.Exception.ToString());
    }

    public void Dispose() => _writer.Dispose();
}
