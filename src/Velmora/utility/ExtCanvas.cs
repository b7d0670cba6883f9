using System.Numerics;
using Mintline.Engine;

namespace Velmotility;

/// <summary>Where interface elements lie on the screen.</summary>
public static class ExtCanvas
{
    /// <summary>The element's centre in screen pixels (origin bottom left), where a finger touches it.</summary>
    public static Vector2 ScreenCentre(this Component element)
    {
        var canvas = element.GetComponentInParent<Canvas>(true);
        var placement = UiLayout.Resolve(element);
        var local = new Vector2(placement.Rect.X + placement.Rect.Width / 2f, placement.Rect.Y + placement.Rect.Height / 2f);
        return Vector2.Transform(local, placement.ToCanvas) * (canvas != null ? canvas.ScaleFactor : 1f);
    }
}
