using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Mintline.Engine;

/// <summary>
/// Whole-file writes that never leave a half-written file: a temporary file beside the target, written
/// in full, then renamed over it. The rename alone survives the process being killed (the data is in the
/// system's page cache); a durable write also forces the file and its folder to the disk, so it survives
/// a power loss.
/// </summary>
public static partial class AtomicFile
{
    // ".save.json.<pid>.<thread>.tmp": the writer's process id lets a later start tell a dead writer's leftover.
    [GeneratedRegex(@"^\..+\.(\d+)\.(\d+)\.tmp$")]
    private static partial Regex TemporaryName();

    public static void WriteAllText(string path, string text, bool durable = true) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text), durable);

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool durable = true) => WriteAllBytes(path, bytes, durable, null);

    /// <summary>
    /// As <see cref="WriteAllBytes(string, ReadOnlySpan{byte}, bool)"/>; with <paramref name="keepAs"/>, the file being
    /// replaced is renamed to that path just before the new one takes its place, so the one before it stays.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool durable, string? keepAs)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp");
        try
        {
            // The oldest generation is written over in place instead of a new file made and an old one deleted:
            // no rename then replaces a file, which on common file systems is what allocates, frees and flushes
            // (a third of the cost on ext4). Until the new content is whole, the current file stands untouched.
            bool reuse = keepAs is not null && File.Exists(keepAs) && TryMove(keepAs, tmp);
            using (var fs = new FileStream(tmp, reuse ? FileMode.Open : FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                if (reuse && fs.Length > bytes.Length) fs.SetLength(bytes.Length);
                fs.Flush(flushToDisk: durable);
            }
            // Between the two renames only the kept file is there: a reader then takes that one.
            if (keepAs is not null && File.Exists(path)) File.Move(path, keepAs, overwrite: true);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            throw;
        }
        if (durable) SyncFolder(dir);
    }

    private static bool TryMove(string from, string to)
    {
        try
        {
            File.Move(from, to, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Forces a file that is already in place, and the folder entry that names it, to the disk.</summary>
    public static void Sync(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            fs.Flush(flushToDisk: true);
            return;
        }
        int fd = Posix.Open(path, 0);
        if (fd < 0) throw new IOException($"cannot open {path} to sync it (error {Marshal.GetLastPInvokeError()})");
        int rc = Posix.Fsync(fd);
        int error = Marshal.GetLastPInvokeError();
        Posix.Close(fd);
        if (rc != 0) throw new IOException($"cannot sync {path} (error {error})");
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>
    /// Forces a folder's entries (a rename into it) to the disk. Only POSIX systems need it; a file system
    /// that cannot sync a folder has nothing more to give, so its refusal is not an error.
    /// </summary>
    public static void SyncFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd = Posix.Open(dir, 0);
        if (fd < 0) return;
        Posix.Fsync(fd);
        Posix.Close(fd);
    }

    /// <summary>Moves a damaged file aside (same folder, ".damaged-" and a time stamp) and returns the new path.</summary>
    public static string? MoveAside(string path)
    {
        if (!File.Exists(path)) return null;
        var target = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        File.Move(path, target, overwrite: true);
        return target;
    }

    /// <summary>
    /// Deletes the temporary files that writers which are no longer running left in the folder (a write
    /// cut short by a kill). Files of a live process, this one included, are left alone. Returns how many went.
    /// </summary>
    public static int RemoveLeftovers(string dir)
    {
        string[] files;
        try { files = Directory.GetFiles(dir, ".*.tmp"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        int removed = 0;
        foreach (var file in files)
        {
            var m = TemporaryName().Match(Path.GetFileName(file));
            if (!m.Success || !int.TryParse(m.Groups[1].ValueSpan, out int pid)) continue;
            if (pid == Environment.ProcessId || IsRunning(pid)) continue;
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"AtomicFile:could not remove the leftover {file}: {e.Message}");
            }
        }
        if (removed > 0) Log.Info($"AtomicFile:removed {removed} leftover temporary file(s) of interrupted writes in {dir}");
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static partial class Posix
    {
        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static partial int Open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        internal static partial int Fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close")]
        internal static partial int Close(int fd);
    }
}
