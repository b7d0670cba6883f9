using System.Runtime.CompilerServices;

namespace Velmora.Core;

/// <summary>
/// Listener identity is the pair (target, method): components build a fresh delegate every time they
/// register or unregister, so two delegates over the same object and method must count as one.
/// </summary>
public sealed class TaskDelegateComparer<T> : IEqualityComparer<TaskDelegate<T>>
{
    public static readonly TaskDelegateComparer<T> Instance = new();

    public bool Equals(TaskDelegate<T>? a, TaskDelegate<T>? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        // A plain reference test: scene objects overload == (a destroyed object equals null).
        return ReferenceEquals(a.Target, b.Target) && a.Method.Equals(b.Method);
    }

    public int GetHashCode(TaskDelegate<T> d)
        => HashCode.Combine(d.Target is null ? 0 : RuntimeHelpers.GetHashCode(d.Target), d.Method);
}
