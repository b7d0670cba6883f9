using Mintline.Engine;

namespace Velmora.Advert;

public class Ad_Banner : Ad_Base
{
    /// <summary>Whether the banner should be on screen (reapplied after loads and consent-screen changes).</summary>
    public bool wasActive;

    public virtual void Init(Color bgColor, AdViewPosition position)
    {
    }

    public virtual void Show()
    {
    }

    public virtual void Hide()
    {
    }

    public virtual Task Load(float delaySeconds) => ExtTask.WaitInstant();
}
