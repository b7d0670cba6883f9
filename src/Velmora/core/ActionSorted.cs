using Mintline.Engine;

namespace Velmora.Core;

/// <summary>
/// One ordered listener list with its buffer. Groups run in ascending order; the listeners of a group
/// are started one after another and awaited together before the next group starts. A failing listener
/// is logged and the chain goes on.
/// </summary>
public sealed class ActionSorted<T>
{
    private static readonly TaskSet<T>[] NoGroups = Array.Empty<TaskSet<T>>();

    private readonly SortedList<int, TaskSet<T>> _sortedList = new();

    /// <summary>The groups by order, ascending; a group exists only while it holds a listener.</summary>
    public IReadOnlyDictionary<int, TaskSet<T>> sortedList => _sortedList;

    public bool hasBuffer;
    public T bufferValue = default!;

    // The groups as they were at the last change; shared by invocations, rebuilt only when a group
    // appears or disappears.
    private TaskSet<T>[]? _groups;

    public ActionSorted()
    {
    }

    public ActionSorted(T bufferValue) => SetBuffer(bufferValue);

    public void Register(bool register, TaskDelegate<T> call, int order = 0, bool canBuffer = false)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (register)
        {
            TryCreateOrder(order);
            _sortedList[order].Add(call);
            if (canBuffer && hasBuffer) StartWithBuffer(call);
            return;
        }
        if (!_sortedList.TryGetValue(order, out var set)) return;
        set.Remove(call);
        TryRemoveOrder(order);
    }

    private void StartWithBuffer(TaskDelegate<T> call)
    {
        // Not awaited and not observed; a listener that throws before handing back its task must not
        // undo a registration that has already happened.
        try
        {
            call(bufferValue).Skip();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public void SetBuffer(T bufferValue)
    {
        hasBuffer = true;
        this.bufferValue = bufferValue;
    }

    public void ClearBuffer()
    {
        hasBuffer = false;
        bufferValue = default!;
    }

    public Task Invoke(T value, bool canBuffer = false)
    {
        if (canBuffer) SetBuffer(value);
        var groups = Groups();
        try
        {
            for (int g = 0; g < groups.Length; g++)
            {
                var pending = StartGroup(groups[g], value);
                if (pending is not null) return ContinueAfter(groups, g, pending, value);
            }
        }
        catch (Exception e)
        {
            // A listener that throws before handing back a task ends the invocation here.
            return Task.FromException(e);
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Starts every listener of the group in set order. Returns the tasks that have not completed
    /// successfully yet (still running, failed or cancelled), or null when every listener is done.
    /// </summary>
    private static List<Task>? StartGroup(TaskSet<T> set, T value)
    {
        var listeners = set.Snapshot();
        List<Task>? pending = null;
        for (int i = 0; i < listeners.Length; i++)
        {
            var task = listeners[i](value);
            if (task is null || task.IsCompletedSuccessfully) continue;
            (pending ??= new List<Task>(listeners.Length - i)).Add(task);
        }
        return pending;
    }

    private static async Task ContinueAfter(TaskSet<T>[] groups, int g, List<Task> pending, T value)
    {
        while (true)
        {
            var all = pending.Count == 1 ? pending[0] : Task.WhenAll(pending);
            // One resume on the main thread, then the errors are logged by CaptureErrors at once.
            await all.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing | ConfigureAwaitOptions.ContinueOnCapturedContext);
            await all.CaptureErrors();
            List<Task>? next = null;
            while (next is null)
            {
                if (++g >= groups.Length) return;
                next = StartGroup(groups[g], value);
            }
            pending = next;
        }
    }

    /// <summary>Runs only the first listener of the lowest group; its failure fails the task.</summary>
    public async Task InvokeFirst(T value)
    {
        if (_sortedList.Count == 0) return;
        var listeners = _sortedList.GetValueAtIndex(0).Snapshot();
        if (listeners.Length > 0 && listeners[0](value) is { } task) await task;
    }

    /// <summary>Runs only the last listener of the highest group; its failure fails the task.</summary>
    public async Task InvokeLast(T value)
    {
        if (_sortedList.Count == 0) return;
        var listeners = _sortedList.GetValueAtIndex(_sortedList.Count - 1).Snapshot();
        if (listeners.Length > 0 && listeners[^1](value) is { } task) await task;
    }

    private void TryCreateOrder(int order = 0)
    {
        if (_sortedList.ContainsKey(order)) return;
        _sortedList.Add(order, new TaskSet<T>());
        _groups = null;
    }

    private void TryRemoveOrder(int order = 0)
    {
        if (!_sortedList.TryGetValue(order, out var set) || set.Count > 0) return;
        _sortedList.Remove(order);
        _groups = null;
    }

    public void ClearOrder(int order)
    {
        if (!_sortedList.TryGetValue(order, out var set)) return;
        set.Clear();
        TryRemoveOrder(order);
    }

    public void Clear()
    {
        if (_sortedList.Count == 0) return;
        _sortedList.Clear();
        _groups = null;
    }

    private TaskSet<T>[] Groups()
    {
        var g = _groups;
        if (g is not null) return g;
        if (_sortedList.Count == 0) return _groups = NoGroups;
        g = new TaskSet<T>[_sortedList.Count];
        _sortedList.Values.CopyTo(g, 0);
        return _groups = g;
    }
}
