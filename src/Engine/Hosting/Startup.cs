using System.Reflection;

namespace Mintline.Engine;

/// <summary>The engine's start-up moments, in the order they happen.</summary>
public enum StartupMoment
{
    /// <summary>The earliest moment: subsystems register their listeners here and do nothing else.</summary>
    SubsystemRegistration = 0,
    AfterAssembliesLoaded = 1,
    BeforeSplashScreen = 2,
    BeforeSceneLoad = 3,
    AfterSceneLoad = 4,
    /// <summary>The start of the first frame, before any update.</summary>
    FirstFrame = 5,
}

/// <summary>Marks a static parameterless method that the engine calls at a start-up moment.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class EngineStartupAttribute : Attribute
{
    public EngineStartupAttribute(StartupMoment moment) => Moment = moment;

    public StartupMoment Moment { get; }
}

/// <summary>Finds and runs the start-up hooks of a set of assemblies.</summary>
public static class Startup
{
    private static List<(StartupMoment moment, MethodInfo method)> _hooks = new();

    /// <summary>The moments reached so far, in order (for tests and the start-up log).</summary>
    public static List<StartupMoment> Reached { get; } = new();

    internal static void Discover(IEnumerable<Assembly> assemblies)
    {
        var found = new List<(StartupMoment, MethodInfo)>();
        foreach (var asm in assemblies.Distinct())
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
            {
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).OrderBy(m => m.Name, StringComparer.Ordinal))
                {
                    foreach (var attr in m.GetCustomAttributes<EngineStartupAttribute>())
                    {
                        if (m.GetParameters().Length != 0 || m.IsGenericMethodDefinition)
                            throw new InvalidOperationException($"Startup: {type.FullName}.{m.Name} must be static and take no parameters");
                        found.Add((attr.Moment, m));
                    }
                }
            }
        }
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
