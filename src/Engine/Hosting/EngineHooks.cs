using System.Reflection;

namespace Mintline.Engine;

/// <summary>
/// The reset and start-up methods of one assembly, found in one pass over its types and kept for the process:
/// an assembly does not change while it runs, and a second boot need not read it again.
/// </summary>
internal sealed class EngineHooks
{
    private static readonly Dictionary<Assembly, EngineHooks> Found = new();

    private EngineHooks(MethodInfo[] resets, (StartupMoment moment, MethodInfo method)[] startups)
    {
        Resets = resets;
        Startups = startups;
    }

    /// <summary>Reset methods, types by full name, each type's methods as the runtime lists them.</summary>
    public MethodInfo[] Resets { get; }

    /// <summary>Start-up hooks, types by full name, each type's methods by name.</summary>
    public (StartupMoment moment, MethodInfo method)[] Startups { get; }

    public static EngineHooks Of(Assembly asm)
    {
        lock (Found)
        {
            if (!Found.TryGetValue(asm, out var hooks)) Found[asm] = hooks = Scan(asm);
            return hooks;
        }
    }

    private static EngineHooks Scan(Assembly asm)
    {
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        Array.Sort(types, static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        var resets = new List<MethodInfo>();
        var startups = new List<(StartupMoment, MethodInfo)>();
        var marked = new List<MethodInfo>();
        foreach (var type in types)
        {
            marked.Clear();
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsDefined(typeof(EngineStartupAttribute), false)) marked.Add(m);
                if (type.ContainsGenericParameters || !m.IsDefined(typeof(EngineResetAttribute), false)) continue;
                RequireNoParameters(m, "EngineReset");
                resets.Add(m);
            }
            marked.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
            foreach (var m in marked)
            {
                foreach (var attr in m.GetCustomAttributes<EngineStartupAttribute>(false))
                {
                    RequireNoParameters(m, "Startup");
                    startups.Add((attr.Moment, m));
                }
            }
        }
        return new EngineHooks(resets.ToArray(), startups.ToArray());
    }

    private static void RequireNoParameters(MethodInfo m, string what)
    {
        if (m.GetParameters().Length != 0 || m.IsGenericMethodDefinition)
            throw new InvalidOperationException($"{what}: {m.DeclaringType?.FullName}.{m.Name} must be static and take no parameters");
    }
}
