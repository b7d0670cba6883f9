using Velmora.Core;

namespace Velmora;

/// <summary>A signal with one listener list shared by every view.</summary>
public sealed class ActionSortedSingle<T> : ActionSortedBase<T>
{
    public readonly ActionSorted<T> actionSortedSingle;

    public ActionSortedSingle() => actionSortedSingle = new ActionSorted<T>();

    /// <summary>A signal that remembers <paramref name="defaultValue"/> from the start.</summary>
    public ActionSortedSingle(T defaultValue) => actionSortedSingle = new ActionSorted<T>(defaultValue);

    public override ActionSorted<T> GetActionSorted(string viewId) => actionSortedSingle;

    public override void ClearAll() => actionSortedSingle.Clear();
}
