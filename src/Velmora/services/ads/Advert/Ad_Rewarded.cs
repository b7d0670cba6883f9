namespace Velmora.Advert;

public class Ad_Rewarded : Ad_Base
{
    /// <summary>Reports the request closed with false, then the reward as not earned, before returning.</summary>
    public virtual void Show(string source, Action<bool>? onClose, Action<bool>? onReward)
    {
        Source = source;
        MnEvents.OnClose_Rewarded_Custom = onClose;
        MnEvents.OnResult_Rewarded_Custom = onReward;
        MnEvents.OnClose_Rewarded(false);
        MnEvents.OnResult_Rewarded(false);
    }
}
