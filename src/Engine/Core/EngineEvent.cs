/*
 * Raises events with no argument or one, first to the bound calls and then to the delegates added
 * at run time. Both Invoke methods hand bound calls to EventInvoker, which finds the method by
 * name through reflection and caches the result for all events. Each list is copied just before it
 * is walked, so receivers may change it meanwhile. A listener that a bound call adds still runs in
 * the same Invoke, while one added by another listener waits for the next.
 */
using System.Reflection;

namespace Mintline.Engine;

/// <summary>
/// An event whose receivers are bound in a template (copied and remapped by Instantiate) plus
/// listeners added at run time. A receiver that was destroyed is skipped; one that throws is logged.
/// </summary>
[Serializable]
public class EngineEvent
{
    public List<PersistentCall> Calls = new();

    [NonSerialized] private List<Action>? _listeners;

    public void Bind(EngineObject target, string method) => Calls.Add(new PersistentCall(target, method));

    public void AddListener(Action listener) => (_listeners ??= new()).Add(listener);

    /// <summary>
    /// Drops one matching entry only, so a listener added twice still runs once per Invoke.
    /// </summary>
    public void RemoveListener(Action listener) => _listeners?.Remove(listener);

    /// <summary>
    /// Counts bindings, not live receivers: a call whose target was destroyed is still included.
    /// </summary>
    public int ReceiverCount => Calls.Count + (_listeners?.Count ?? 0);

    public void Invoke()
    {
        foreach (var call in Calls.ToArray()) EventInvoker.Call(call, null, false);
        if (_listeners is null) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error("EngineEvent:Invoke", e); }
        }
    }
}

/// <summary>An event with one argument; bound methods take that argument or none.</summary>
[Serializable]
public class EngineEvent<T>
{
    public List<PersistentCall> Calls = new();

    [NonSerialized] private List<Action<T>>? _listeners;

    public void Bind(EngineObject target, string method) => Calls.Add(new PersistentCall(target, method));

    public void AddListener(Action<T> listener) => (_listeners ??= new()).Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners?.Remove(listener);

    public int ReceiverCount => Calls.Count + (_listeners?.Count ?? 0);

    public void Invoke(T value)
    {
        foreach (var call in Calls.ToArray()) EventInvoker.Call(call, value, true);
        if (_listeners is null) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Error("EngineEvent:Invoke", e); }
        }
    }
}

internal static class EventInvoker
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();

    public static void Call(PersistentCall call, object? argument, bool hasArgument)
    {
        var target = call.Target;
        if (target is null || target.IsDestroyed) return;
        var method = FindReceiver(target.GetType(), call.Method);
        if (method is null)
        {
            Log.Warning($"EngineEvent:{target.GetType().Name} has no method {call.Method}");
            return;
        }
        try
        {
            var ps = method.GetParameters();
            // A method with one parameter bound to an event without an argument receives null,
            // which reflection turns into the default for a value type.
            method.Invoke(target, ps.Length == 0 ? null : new[] { hasArgument ? argument : null });
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps whatever the receiver threw, so the inner exception is the one
            // worth logging.
            Log.Error($"EngineEvent:{target.GetType().Name}.{call.Method}", e.InnerException ?? e, target);
        }
    }

    /// <summary>The instance method of that name taking at most one parameter, looked up once per type.</summary>
    public static MethodInfo? FindReceiver(Type type, string name)
    {
        lock (Cache)
        {
            // A stored null is a hit too, so a missing method is searched for once, though Call
            // warns every time.
            if (Cache.TryGetValue((type, name), out var m)) return m;
            m = null;
            // Going up type by type with DeclaredOnly also reaches private methods of base
            // classes, and the most derived match wins.
            for (var t = type; t is not null && m is null; t = t.BaseType)
                foreach (var candidate in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (candidate.Name == name && candidate.GetParameters().Length <= 1) { m = candidate; break; }
            Cache[(type, name)] = m;
            return m;
        }
    }
}
