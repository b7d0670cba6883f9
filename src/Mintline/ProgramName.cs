namespace Mintline;

/// <summary>How the player started the game, for the usage line: "dotnet run ... --", the executable, or "dotnet" and the library.</summary>
public static class ProgramName
{
    public static string AsStarted() => AsStarted(Environment.ProcessPath, Environment.GetCommandLineArgs().FirstOrDefault(), ParentArguments());

    /// <summary>
    /// The host's path, the first command-line argument (the library the host runs, or the executable) and the
    /// parent process's arguments when known (a "dotnet run" starts the executable as its child).
    /// </summary>
    public static string AsStarted(string? processPath, string? entry, IReadOnlyList<string>? parent)
    {
        if (parent is { Count: >= 2 } && IsDotnet(parent[0]) && parent[1] == "run")
        {
            int dashes = parent.ToList().IndexOf("--");
            var words = (dashes < 0 ? parent : parent.Take(dashes)).Skip(1).Select(Quote);
            return "dotnet " + string.Join(' ', words) + " --";
        }
        if (IsDotnet(processPath ?? ""))
            return "dotnet " + (string.IsNullOrEmpty(entry) ? "Mintline.dll" : Quote(RelativeIfBelow(entry)));
        return string.IsNullOrEmpty(processPath) ? "mintline" : Quote(RelativeIfBelow(processPath));
    }

    private static bool IsDotnet(string path) => Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase);

    private static string Quote(string word) => word.Contains(' ') ? $"\"{word}\"" : word;

    // A path under the current folder is shown as the player would type it again; others in full.
    private static string RelativeIfBelow(string path)
    {
        var full = Path.GetFullPath(path);
        var here = Path.GetFullPath(".").TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(here, StringComparison.Ordinal) ? "." + Path.DirectorySeparatorChar + full[here.Length..] : full;
    }

    // Linux tells a process its parent's command line; elsewhere it is not asked.
    private static IReadOnlyList<string>? ParentArguments()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            // The name in brackets may hold spaces: the fields after it are counted from its closing bracket.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var cmdline = File.ReadAllText($"/proc/{fields[1]}/cmdline");
            return cmdline.Split('\0', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }
}
