using System.Collections;

namespace Velmora.Core;

/// <summary>
/// The listeners of one order group: each held once, enumerated in insertion order (a listener added
/// after a removal may take the freed place).
/// </summary>
public sealed class TaskSet<T> : IReadOnlyCollection<TaskDelegate<T>>
{
    private static readonly TaskDelegate<T>[] Empty = Array.Empty<TaskDelegate<T>>();
    private readonly HashSet<TaskDelegate<T>> _set = new(TaskDelegateComparer<T>.Instance);

    // An invocation walks a copy of the listeners so that they may register and unregister meanwhile.
    // The copy is made once per change and never written afterwards, so every invocation can share it
    // and raising a signal allocates nothing.
    private TaskDelegate<T>[]? _snapshot;

    public int Count => _set.Count;

    public bool Add(TaskDelegate<T> call)
    {
        if (!_set.Add(call)) return false;
        _snapshot = null;
        return true;
    }

    public bool Remove(TaskDelegate<T> call)
    {
        if (!_set.Remove(call)) return false;
        _snapshot = null;
        return true;
    }

    public bool Contains(TaskDelegate<T> call) => _set.Contains(call);

    public void Clear()
    {
        if (_set.Count == 0) return;
        _set.Clear();
        _snapshot = null;
    }

    /// <summary>The listeners as they are now, in set order. The array must not be written.</summary>
    internal TaskDelegate<T>[] Snapshot()
    {
        var s = _snapshot;
        if (s is not null) return s;
        if (_set.Count == 0) return _snapshot = Empty;
        s = new TaskDelegate<T>[_set.Count];
        _set.CopyTo(s);
        return _snapshot = s;
    }

    public HashSet<TaskDelegate<T>>.Enumerator GetEnumerator() => _set.GetEnumerator();

    IEnumerator<TaskDelegate<T>> IEnumerable<TaskDelegate<T>>.GetEnumerator() => _set.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _set.GetEnumerator();
}
