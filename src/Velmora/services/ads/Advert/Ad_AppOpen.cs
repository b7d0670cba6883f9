namespace Velmora.Advert;

public class Ad_AppOpen : Ad_Interstitial
{
    /// <summary>Reports the request closed with false before returning.</summary>
    public override void Show(string source, Action<bool>? onClose)
    {
        Source = source;
        MnEvents.OnClose_OpenApp_Custom = onClose;
        MnEvents.OnClose_AppOpen(false);
    }
}
