using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Mintline.Engine;

/// <summary>
/// Runs the <see cref="EngineResetAttribute"/> methods of the engine and of every assembly a boot has named
/// (<see cref="EngineSettings.StartupAssemblies"/>) since the process started, in the order of the assemblies' names.
/// </summary>
internal static class EngineResets
{
    private static readonly object Gate = new();
    private static readonly List<Assembly> Known = new() { typeof(EngineResets).Assembly };

    internal static void Include(IEnumerable<Assembly> assemblies)
    {
        lock (Gate)
        {
            foreach (var asm in assemblies)
                if (!Known.Contains(asm)) Known.Add(asm);
            Known.Sort(static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        }
    }

    /// <summary>Also the loaded assemblies built on the engine that no boot named (tests that keep engine state of their own).</summary>
    [RequiresUnreferencedCode("Reads the references of every loaded assembly.")]
    internal static void IncludeLoadedUsers()
    {
        var engine = typeof(EngineResets).Assembly.GetName().Name;
        Include(AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetReferencedAssemblies().Any(n => n.Name == engine)));
    }

    internal static void Run()
    {
        Assembly[] assemblies;
        lock (Gate) assemblies = Known.ToArray();
        foreach (var asm in assemblies)
        {
            foreach (var m in EngineHooks.Of(asm).Resets)
            {
                try
                {
                    m.Invoke(null, null);
                }
                catch (TargetInvocationException e)
                {
                    Log.Error($"EngineReset:{m.DeclaringType?.Name}.{m.Name}", e.InnerException ?? e);
                }
            }
        }
    }
}
