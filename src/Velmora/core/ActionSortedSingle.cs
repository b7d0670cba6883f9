using Velmora.Core;

namespace Velmora;

/// <summary>Names of signal views.</summary>
public static class ViewCore
{
    public const string ConstClient = "Client";
    public const string ConstNotSet = "NotSet";
}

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
