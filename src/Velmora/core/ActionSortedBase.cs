namespace Velmora.Core;

/// <summary>
/// A signal front: every operation names a view and forwards to that view's list. The view is looked
/// up when the operation is called.
/// </summary>
public abstract class ActionSortedBase<T> : IActionSortedClear
{
    public abstract ActionSorted<T> GetActionSorted(string viewId);

    public abstract void ClearAll();

    public void Register(bool register, TaskDelegate<T> call, string viewId = ViewCore.ConstClient, int order = 0, bool canBuffer = false)
        => GetActionSorted(viewId).Register(register, call, order, canBuffer);

    // The forwarded task is handed back as it is, so the caller sees exactly its outcome.
    public Task Invoke(T value, string viewId = ViewCore.ConstClient, bool canBuffer = false)
        => GetActionSorted(viewId).Invoke(value, canBuffer);

    public Task InvokeFirst(T value, string viewId = ViewCore.ConstClient) => GetActionSorted(viewId).InvokeFirst(value);

    public Task InvokeLast(T value, string viewId = ViewCore.ConstClient) => GetActionSorted(viewId).InvokeLast(value);

    public void SetBuffer(T value, string viewId = ViewCore.ConstClient) => GetActionSorted(viewId).SetBuffer(value);

    public void ClearBuffer(string viewId = ViewCore.ConstClient) => GetActionSorted(viewId).ClearBuffer();

    public void ClearOrder(int order, string viewId = ViewCore.ConstClient) => GetActionSorted(viewId).ClearOrder(order);

    public void ClearView(string viewId = ViewCore.ConstClient) => GetActionSorted(viewId).Clear();
}
