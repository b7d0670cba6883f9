namespace Mintline.Engine;

/// <summary>
/// A file or folder the application needs cannot be used: access is denied, a folder stands where a file
/// should be, the disk refuses. Unlike damage (bad content) this says nothing about the data, so the
/// file is left exactly as it is. The message is one line naming the path and the reason.
/// </summary>
public sealed class StorageException : IOException
{
    public StorageException(string path, string reason, bool unreadable = false, Exception? inner = null)
        : base($"{path}: {reason}", inner)
    {
        Path = path;
        Reason = reason;
        Unreadable = unreadable;
    }

    public string Path { get; }

    public string Reason { get; }

    /// <summary>True when a file that may hold data could not be read; false when a folder cannot be made or written.</summary>
    public bool Unreadable { get; }

    /// <summary>The reason of a failed file operation in a few words, without the path the message of the error repeats.</summary>
    public static string Describe(Exception e) => e switch
    {
        UnauthorizedAccessException => "access is denied",
        DirectoryNotFoundException => "a folder on its path is missing or is a file",
        FileNotFoundException => "the system lets no file be made there",
        PathTooLongException => "the path is too long",
        _ => e.Message,
    };
}
