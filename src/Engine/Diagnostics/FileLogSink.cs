namespace Mintline.Engine;

/// <summary>
/// Appends entries, with exception traces, to a file. Once the file passes <see cref="MaxBytes"/> it becomes
/// "name.1" (the older ones shift up to "name.<see cref="KeptFiles"/>", the oldest is dropped) and a new file
/// starts, so the log never grows without bound.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    private StreamWriter _writer;

    public FileLogSink(string path, LogSeverity minimum = LogSeverity.Info, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles)
    {
        if (maxBytes < 1) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        if (keptFiles < 0) throw new ArgumentOutOfRangeException(nameof(keptFiles));
        Path = path;
        Minimum = minimum;
        MaxBytes = maxBytes;
        KeptFiles = keptFiles;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        _writer = Open();
        if (_writer.BaseStream.Length >= MaxBytes) Rotate();
    }

    public string Path { get; }

    public LogSeverity Minimum { get; set; }

    /// <summary>Size past which the file is moved aside and a new one begun.</summary>
    public long MaxBytes { get; }

    /// <summary>How many older files are kept beside the current one.</summary>
    public int KeptFiles { get; }

    public void Write(in LogEntry entry)
    {
        if (entry.Severity < Minimum) return;
        _writer.WriteLine($"{entry.TimeUtc:yyyy-MM-dd HH:mm:ss.fff} {entry.Severity,-7} {entry.Text}");
        if (entry.Exception is not null) _writer.WriteLine(entry.Exception.ToString());
        if (_writer.BaseStream.Length >= MaxBytes) Rotate();
    }

    private StreamWriter Open() => new(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };

    private void Rotate()
    {
        _writer.Dispose();
        try
        {
            if (KeptFiles == 0) File.Delete(Path);
            else
            {
                for (int i = KeptFiles - 1; i >= 1; i--)
                {
                    var older = $"{Path}.{i}";
                    if (File.Exists(older)) File.Move(older, $"{Path}.{i + 1}", overwrite: true);
                }
                File.Move(Path, Path + ".1", overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be moved (another program holds it) keeps growing rather than losing lines.
        }
        _writer = Open();
    }

    public void Dispose() => _writer.Dispose();
}
