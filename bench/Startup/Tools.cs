using System.Diagnostics;

namespace Mintline.Startup;

internal static class Tools
{
    /// <summary>Runs the SDK's command line and throws with its output when it fails.</summary>
    public static void Dotnet(string workDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Console.WriteLine($"  dotnet {string.Join(' ', args)}");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"dotnet {string.Join(' ', args)} failed ({p.ExitCode}):\n{stdout.Result}{stderr.Result}");
    }

    /// <summary>The native launcher a publish writes beside the assembly.</summary>
    public static string Executable(string dir, string name)
    {
        string path = Path.Combine(dir, OperatingSystem.IsWindows() ? name + ".exe" : name);
        if (!File.Exists(path)) throw new FileNotFoundException($"the publish wrote no {path}");
        return path;
    }

    public static double Median(List<double> values)
    {
        var s = values.Order().ToList();
        int n = s.Count;
        return n % 2 == 1 ? s[n / 2] : (s[n / 2 - 1] + s[n / 2]) / 2;
    }

    /// <summary>The folder holding Mintline.sln, from the working folder or this program's folder upwards.</summary>
    public static string? FindRepo()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Mintline.sln"))) return d.FullName;
        }
        return null;
    }
}

/// <summary>One program started over and over: its command, its environment, and the wall times of its runs.</summary>
internal sealed class Subject(string name, string file, string[] args, IReadOnlyDictionary<string, string>? env = null, string? workDir = null)
{
    public string Name { get; } = name;
    public List<double> Seconds { get; } = new();

    /// <summary>Starts it, waits for it to end and returns the seconds from start to exit; throws when it fails.</summary>
    public double Run()
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workDir is not null) psi.WorkingDirectory = workDir;
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        double s = watch.Elapsed.TotalSeconds;
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Name} exited with {p.ExitCode}:\n{stdout.Result}{stderr.Result}");
        return s;
    }

    public void Time() => Seconds.Add(Run());
}
