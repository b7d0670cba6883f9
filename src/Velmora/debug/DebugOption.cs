using System.ComponentModel;
using System.Reflection;
using Mintline.Engine;

namespace Velmora;

/// <summary>One button of the debug panel: a parameterless action of an options container, with its category.</summary>
public sealed class DebugOption
{
    public const string NoCategory = "General";

    private readonly object _container;
    private readonly MethodInfo _method;

    private DebugOption(object container, MethodInfo method)
    {
        _container = container;
        _method = method;
        Name = method.Name;
        Category = method.GetCustomAttribute<CategoryAttribute>()?.Category is { Length: > 0 } c ? c : NoCategory;
    }

    public string Name { get; }

    public string Category { get; }

    /// <summary>Runs the action; a failure is logged and the panel goes on.</summary>
    public void Invoke()
    {
        try
        {
            _method.Invoke(_container, null);
        }
        catch (TargetInvocationException e)
        {
            Log.Error($"DebugPanel:{Name}", e.InnerException ?? e);
        }
    }

    /// <summary>The public parameterless instance methods a container declares, in declaration order.</summary>
    public static IEnumerable<DebugOption> Of(object container)
        => container.GetType()
            .GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .Where(m => !m.IsSpecialName && m.GetParameters().Length == 0 && !m.IsGenericMethodDefinition)
            .OrderBy(m => m.MetadataToken)
            .Select(m => new DebugOption(container, m));
}
