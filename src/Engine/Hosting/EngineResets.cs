using System.Reflection;

namespace Mintline.Engine;

/// <summary>Finds the <see cref="EngineResetAttribute"/> methods of every loaded assembly that uses the engine, and runs them.</summary>
internal static class EngineResets
{
    private static readonly Dictionary<Assembly, MethodInfo[]> Found = new();

    internal static void Run()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        Array.Sort(assemblies, static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        foreach (var asm in assemblies)
        {
            if (!Found.TryGetValue(asm, out var methods)) Found[asm] = methods = Discover(asm);
            foreach (var m in methods)
            {
                try
                {
                    m.Invoke(null, null);
                }
                catch (TargetInvocationException e)
                {
                    Log.Error($"EngineReset:{m.QualifiedName()}", e.InnerException ?? e);
                }
            }
        }
    }

    private static MethodInfo[] Discover(Assembly asm)
    {
        var engine = typeof(EngineResets).Assembly;
        if (asm != engine && !asm.GetReferencedAssemblies().Any(n => n.Name == engine.GetName().Name)) return Array.Empty<MethodInfo>();
        Type[] types;
        try { types = asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        var found = new List<MethodInfo>();
        foreach (var type in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<EngineResetAttribute>() is null) continue;
                if (m.GetParameters().Length != 0 || m.IsGenericMethodDefinition)
                    throw new InvalidOperationException($"EngineReset: {type.FullName}.{m.Name} must be static and take no parameters");
                found.Add(m);
            }
        }
        return found.ToArray();
    }

    private static string QualifiedName(this MethodInfo m) => $"{m.DeclaringType?.Name}.{m.Name}";
}
