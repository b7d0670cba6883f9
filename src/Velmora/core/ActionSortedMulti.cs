using Velmora.Core;

namespace Velmora;

/// <summary>A signal with one listener list per view, made when the view is first used.</summary>
public sealed class ActionSortedMulti<T> : ActionSortedBase<T>
{
    public readonly Dictionary<string, ActionSorted<T>> actionSortedMulti = new(StringComparer.Ordinal);
    public readonly bool hasBuffer;
    public readonly T defaultValue = default!;

    public ActionSortedMulti()
    {
    }

    /// <summary>Every view starts buffered with <paramref name="defaultValue"/>.</summary>
    public ActionSortedMulti(T defaultValue)
    {
        this.defaultValue = defaultValue;
        hasBuffer = true;
    }

    public override ActionSorted<T> GetActionSorted(string viewId)
    {
        if (!actionSortedMulti.TryGetValue(viewId, out var list))
        {
            CreateId(viewId);
            list = actionSortedMulti[viewId];
        }
        return list;
    }

    private void CreateId(string viewId = ViewCore.ConstClient)
    {
        if (actionSortedMulti.ContainsKey(viewId)) return;
        actionSortedMulti.Add(viewId, hasBuffer ? new ActionSorted<T>(defaultValue) : new ActionSorted<T>());
    }

    /// <summary>Forgets every view with its listeners and buffer; a view used again starts afresh.</summary>
    public override void ClearAll() => actionSortedMulti.Clear();
}
