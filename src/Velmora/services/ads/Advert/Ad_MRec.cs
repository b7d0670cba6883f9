using Mintline.Engine;

namespace Velmora.Advert;

public class Ad_MRec : Ad_Base
{
    /// <summary>Whether the MRec should be on screen (reapplied after loads and consent-screen changes).</summary>
    public bool wasActive;

    /// <summary>Shows the MRec in the screen rectangle of an interface element.</summary>
    public virtual void Show(RectTransform? rectTransform)
    {
    }

    public virtual void Hide()
    {
    }
}
