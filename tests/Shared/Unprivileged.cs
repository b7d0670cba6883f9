using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// Runs file operations on the calling thread as a user without privileges, so that a file's mode is obeyed
/// even when the tests run as root (root reads and writes any file whatever its mode says). Linux keeps the
/// file-system user per thread, so only the code inside <see cref="Run"/> is affected. Not running as root,
/// the mode bits apply anyway and the code simply runs.
/// </summary>
public static partial class Unprivileged
{
    private const uint Nobody = 65534;

    [LibraryImport("libc", EntryPoint = "setfsuid")]
    private static partial int SetFsUid(uint uid);

    [LibraryImport("libc", EntryPoint = "setfsgid")]
    private static partial int SetFsGid(uint gid);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEuid();

    private static readonly Lazy<bool> Works = new(Probe);

    /// <summary>True where a file made unreadable by its mode really cannot be read inside <see cref="Run"/>.</summary>
    public static bool Available => Works.Value;

    public const string SkipReason = "needs a POSIX system on which permission bits can be enforced";

    public static void Run(Action body) => Run(() => { body(); return 0; });

    public static T Run<T>(Func<T> body)
    {
        if (!OperatingSystem.IsLinux() || GetEuid() != 0) return body();
        SetFsGid(Nobody);
        SetFsUid(Nobody);
        try
        {
            return body();
        }
        finally
        {
            SetFsUid(0);
            SetFsGid(0);
        }
    }

    /// <summary>Makes a file or folder unreadable and unwritable for anyone but a privileged user.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static void Lock(string path) => File.SetUnixFileMode(path, UnixFileMode.None);

    /// <summary>Makes a folder writable for the unprivileged user too (the tests' own folders belong to whoever runs them).</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static void OpenUp(string dir) => File.SetUnixFileMode(dir, (UnixFileMode)0b111_111_111);

    private static bool Probe()
    {
        if (OperatingSystem.IsWindows()) return false;
        var file = Path.Combine(Path.GetTempPath(), "unprivileged-probe-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "x");
        try
        {
            Lock(file);
            return Run(() =>
            {
                try
                {
                    File.ReadAllText(file);
                    return false;
                }
                catch (UnauthorizedAccessException)
                {
                    return true;
                }
            });
        }
        finally
        {
            File.Delete(file);
        }
    }
}

/// <summary>A test that needs <see cref="Unprivileged"/>; reported skipped where permission bits cannot be enforced.</summary>
public sealed class UnprivilegedFactAttribute : FactAttribute
{
    public UnprivilegedFactAttribute()
    {
        if (!Unprivileged.Available) Skip = Unprivileged.SkipReason;
    }
}

/// <summary>The theory form of <see cref="UnprivilegedFactAttribute"/>.</summary>
public sealed class UnprivilegedTheoryAttribute : TheoryAttribute
{
    public UnprivilegedTheoryAttribute()
    {
        if (!Unprivileged.Available) Skip = Unprivileged.SkipReason;
    }
}
