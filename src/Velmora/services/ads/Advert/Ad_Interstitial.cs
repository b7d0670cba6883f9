namespace Velmora.Advert;

public class Ad_Interstitial : Ad_Base
{
    /// <summary>Reports the request closed with false before returning.</summary>
    public virtual void Show(string source, Action<bool>? onClose)
    {
        Source = source;
        MnEvents.OnClose_Interstitial_Custom = onClose;
        MnEvents.OnClose_Interstitial(false);
    }
}
