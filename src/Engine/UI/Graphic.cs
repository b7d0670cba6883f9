using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// A visible (or hit-testable) element of a canvas. The renderer calls <see cref="Paint"/> with the
/// element's rectangle; pointer hit testing uses <see cref="RaycastTarget"/> and <see cref="HitTest"/>.
/// </summary>
public abstract class Graphic : Behaviour
{
    [Authored] public Color Color = Color.White;

    /// <summary>Takes part in pointer hit testing.</summary>
    [Authored] public bool RaycastTarget = true;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>Draws the element; <paramref name="rect"/> is its local rectangle with y down (top left first).</summary>
    public virtual void Paint(IUiPainter painter, Rect rect)
    {
    }

    /// <summary>Whether a point in the element's local units (y up, origin at the pivot) hits it.</summary>
    public virtual bool HitTest(Vector2 local, Rect rect) => rect.Contains(local);

    /// <summary>The local rectangle flipped to y down, as <see cref="Paint"/> receives it.</summary>
    public static Rect ToPaintRect(Rect rect) => new(rect.X, -(rect.Y + rect.Height), rect.Width, rect.Height);
}
