namespace Velmora.Advert;

/// <summary>No network offers an offerwall: this kind always stays inert.</summary>
public class Ad_Offerwall : Ad_Base
{
    public virtual void Show()
    {
    }
}
