using System.Numerics;
using Mintline.Engine;

namespace Velmora;

/// <summary>A text that opens <see cref="url"/> in the system browser when it is tapped.</summary>
public sealed class OpenHyperlinks : Behaviour, IPointerClickHandler
{
    // Links sit in scrolling lists: a finger that scrolled the list did not mean to follow one.
    public const float MaxTapTravel = 24f;

    [Authored] public string url = "";

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Vector2.Distance(eventData.Position, eventData.PressPosition) > MaxTapTravel) return;
        Application.OpenUrl(url);
    }
}
