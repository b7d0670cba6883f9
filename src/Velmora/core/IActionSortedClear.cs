namespace Velmora.Core;

/// <summary>The clearing operations of a signal, whatever it carries: lets a table of signals be cleared as one.</summary>
public interface IActionSortedClear
{
    void ClearOrder(int order, string viewId = ViewCore.ConstClient);

    void ClearView(string viewId = ViewCore.ConstClient);
}
