using System.Reflection;

namespace Mintline.Engine;

/// <summary>Finds and runs the start-up hooks of a set of assemblies.</summary>
public static class Startup
{
    private static List<(StartupMoment moment, MethodInfo method)> _hooks = new();

    /// <summary>The moments reached so far, in order (for tests and the start-up log).</summary>
    public static List<StartupMoment> Reached { get; } = new();

    internal static void Discover(IEnumerable<Assembly> assemblies)
    {
        var found = new List<(StartupMoment, MethodInfo)>();
        foreach (var asm in assemblies.Distinct()) found.AddRange(EngineHooks.Of(asm).Startups);
        _hooks = found;
    }

    internal static void Run(StartupMoment moment)
    {
        Reached.Add(moment);
        foreach (var (when, method) in _hooks)
        {
            if (when != moment) continue;
            try
            {
                method.Invoke(null, null);
            }
            catch (TargetInvocationException e)
            {
                Log.Error($"Startup:{moment}:{method.DeclaringType?.Name}.{method.Name}", e.InnerException ?? e);
            }
        }
    }

    internal static void Reset()
    {
        _hooks = new();
        Reached.Clear();
    }
}
