using Mintline.Engine;

namespace Mintline;

/// <summary>
/// Files the command line asks the game to write (the report, the screenshot) are checked before the game
/// starts, so a path that can never be written is refused at once instead of failing at the end of a run.
/// </summary>
public static class OutputPath
{
    /// <summary>Null when a file can be written at <paramref name="path"/>; otherwise why not. Makes a missing folder.</summary>
    public static string? Problem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"\"{path}\" is not a usable path ({e.Message})"; }
        if (Directory.Exists(full)) return $"{full} is a folder, not a file";
        var dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir)) return $"{full} has no folder to be written in";
        if (File.Exists(dir)) return $"{dir} is a file, not a folder";
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".write-probe.{Environment.ProcessId}");
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                fs.WriteByte(0);
            // A file already there is overwritten in place by some writers: it must take writes too.
            if (File.Exists(full))
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"{full} cannot be written ({StorageException.Describe(e)})";
        }
        return null;
    }
}
