using System.Diagnostics;
using System.Globalization;

namespace Mintline.Population;

/// <summary>What the game printed for one launch: its exit code, the levels played, the money and upgrades of its summary, and the events the collector took.</summary>
public sealed record LaunchResult(int Code, int Levels, double Money, int Upgrades, long Delivered, string? Error)
{
    public static LaunchResult Parse(int code, IEnumerable<string> lines, string? error)
    {
        int levels = 0, upgrades = 0;
        double money = 0;
        long delivered = 0;
        foreach (var line in lines)
        {
            if (line.StartsWith("summary: ", StringComparison.Ordinal))
            {
                var f = Fields(line);
                levels = (int)f.GetValueOrDefault("levels");
                money = f.GetValueOrDefault("money");
                upgrades = (int)f.GetValueOrDefault("upgrades");
            }
            else if (line.StartsWith("analytics: ", StringComparison.Ordinal)) delivered = (long)Fields(line).GetValueOrDefault("delivered");
        }
        return new LaunchResult(code, levels, money, upgrades, delivered, code == 0 ? null : error);
    }

    private static Dictionary<string, double> Fields(string line)
    {
        var d = new Dictionary<string, double>();
        foreach (var part in line.Split(' '))
        {
            int eq = part.IndexOf('=');
            if (eq > 0 && double.TryParse(part.AsSpan(eq + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double v)) d[part[..eq]] = v;
        }
        return d;
    }
}

/// <summary>Runs one launch of the game after another for one worker thread.</summary>
public interface ILauncher : IDisposable
{
    LaunchResult Launch(IReadOnlyList<string> args);
}

public static class Game
{
    /// <summary>The game built beside this tool (the project reference builds it first).</summary>
    public static string DefaultPath => typeof(Game).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
        .Cast<System.Reflection.AssemblyMetadataAttribute>().First(a => a.Key == "GamePath").Value!;

    public static ProcessStartInfo StartInfo(string gameDll, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(gameDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    // The last warning or error line of a game, to say why a launch failed.
    internal static void KeepLastError(Process p, Action<string> keep)
    {
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line && !line.StartsWith("[W] buildNumber", StringComparison.Ordinal)) keep(line);
        };
        p.BeginErrorReadLine();
    }
}

/// <summary>A new game process for every launch, as a phone starts the application.</summary>
public sealed class ProcessLauncher(string gameDll) : ILauncher
{
    public LaunchResult Launch(IReadOnlyList<string> args)
    {
        using var p = Process.Start(Game.StartInfo(gameDll, args))!;
        string? error = null;
        Game.KeepLastError(p, l => error = l);
        p.StandardInput.Close();
        var lines = new List<string>();
        while (p.StandardOutput.ReadLine() is { } line) lines.Add(line);
        p.WaitForExit();
        return LaunchResult.Parse(p.ExitCode, lines, error);
    }

    public void Dispose() { }
}

/// <summary>
/// One long-lived game process that runs launches one after another (the game's --launches); a process that
/// ended (a crash) is replaced for the next launch.
/// </summary>
public sealed class WorkerLauncher(string gameDll) : ILauncher
{
    private Process? _process;
    private string? _error;

    private Process Worker()
    {
        if (_process is { HasExited: false } p) return p;
        _process?.Dispose();
        _process = Process.Start(Game.StartInfo(gameDll, new[] { "--launches" }))!;
        Game.KeepLastError(_process, l => _error = l);
        return _process;
    }

    public LaunchResult Launch(IReadOnlyList<string> args)
    {
        var p = Worker();
        _error = null;
        var lines = new List<string>();
        try
        {
            p.StandardInput.WriteLine(string.Join('\t', args));
            p.StandardInput.Flush();
            while (p.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("launch-end ", StringComparison.Ordinal))
                    return LaunchResult.Parse(int.Parse(line.AsSpan(11), CultureInfo.InvariantCulture), lines, _error);
                lines.Add(line);
            }
        }
        catch (IOException) { }
        // The worker ended in the middle of a launch (stopped, or crashed).
        p.WaitForExit();
        return LaunchResult.Parse(p.ExitCode == 0 ? -1 : p.ExitCode, lines, _error ?? "the game process ended during the launch");
    }

    public void Dispose()
    {
        if (_process is null) return;
        try
        {
            if (!_process.HasExited)
            {
                _process.StandardInput.Close();
                if (!_process.WaitForExit(10_000)) _process.Kill();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException) { }
        _process.Dispose();
    }
}
