using System.Diagnostics;
using Mintline.Engine;

namespace Mintline.Tests;

/// <summary>The game's command line, run in this process or as a child process of its own.</summary>
internal static class GameCommand
{
    /// <summary>Runs the game's entry point here; returns its exit code and what it wrote.</summary>
    public static (int code, string output, string errors) Run(string[] args, string? contentRoot = null)
    {
        var (output, error) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        var shipped = Resources.ContentRoot;
        if (contentRoot is not null) Resources.ContentRoot = contentRoot;
        Console.SetOut(o);
        Console.SetError(e);
        try
        {
            return (Mintline.Program.Main(WithoutCollector(args)), o.ToString(), e.ToString());
        }
        finally
        {
            Console.SetOut(output);
            Console.SetError(error);
            Resources.ContentRoot = shipped;
        }
    }

    /// <summary>Starts the game built beside the tests as a process of its own, its output redirected.</summary>
    public static Process Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    /// <summary>As <see cref="Start(string[])"/>, with these variables set in the child's environment.</summary>
    public static Process Start(IReadOnlyDictionary<string, string> environment, params string[] args) => Start(environment, Array.Empty<string>(), args);

    /// <summary>As <see cref="Start(string[])"/>, with these variables removed from the child's environment.</summary>
    public static Process StartWithout(string[] unset, params string[] args) => Start(new Dictionary<string, string>(), unset, args);

    private static Process Start(IReadOnlyDictionary<string, string> environment, string[] unset, string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Mintline.dll"));
        foreach (var a in WithoutCollector(args)) info.ArgumentList.Add(a);
        info.Environment.Remove("MINTLINE_NO_AUDIO");
        foreach (var (name, value) in environment) info.Environment[name] = value;
        foreach (var name in unset) info.Environment.Remove(name);
        return Process.Start(info)!;
    }

    // These runs are about the game, not analytics: without a collector, no collector that is down warns between the
    // lines a test reads. A test that wants one names it.
    private static string[] WithoutCollector(string[] args)
        => args.Contains("--collector") ? args : new[] { "--collector", "" }.Concat(args).ToArray();
}
