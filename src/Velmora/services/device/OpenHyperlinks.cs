using Mintline.Engine;

namespace Velmora;

/// <summary>A text that opens <see cref="url"/> in the system browser when it is tapped.</summary>
public sealed class OpenHyperlinks : Behaviour, IPointerClickHandler
{
    [Authored] public string url = "";

    public void OnPointerClick(PointerEventData eventData) => Application.OpenUrl(url);
}
