using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// A scrolling view: dragging anywhere on it (its own graphic, or anything inside that does not take
/// drags itself) moves <see cref="Content"/>. The content hangs from the view's top edge (anchors and
/// pivot at the top); a vertical position of 1 shows its top, 0 its bottom. Put a <see cref="RectMask"/>
/// on the view to hide what scrolls out.
/// </summary>
public sealed class ScrollRect : Behaviour, IDragHandler
{
    [Authored] public RectTransform? Content;
    [Authored] public bool Vertical = true;
    [Authored] public bool Horizontal;

    /// <summary>How far the content can move, in canvas units (0 when it fits the view).</summary>
    public Vector2 Range
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var view = UiLayout.Resolve(this).Rect.Size;
            var content = UiLayout.Resolve(Content).Rect.Size;
            return Vector2.Max(Vector2.Zero, content - view);
        }
    }

    /// <summary>1 shows the top of the content, 0 its bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            float range = Range.Y;
            return Content is null || range <= 0f ? 1f : 1f - Mathx.Clamp01(Content.AnchoredPosition.Y / range);
        }
        set
        {
            if (Content is null) return;
            var p = Content.AnchoredPosition;
            Content.AnchoredPosition = new Vector2(p.X, (1f - Mathx.Clamp01(value)) * Range.Y);
        }
    }

    /// <summary>0 shows the left of the content, 1 its right.</summary>
    public float HorizontalNormalizedPosition
    {
        get
        {
            float range = Range.X;
            return Content is null || range <= 0f ? 0f : Mathx.Clamp01(-Content.AnchoredPosition.X / range);
        }
        set
        {
            if (Content is null) return;
            var p = Content.AnchoredPosition;
            Content.AnchoredPosition = new Vector2(-Mathx.Clamp01(value) * Range.X, p.Y);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Content is null) return;
        var canvas = GetComponentInParent<Canvas>();
        float scale = canvas is null ? 1f : canvas.ScaleFactor;
        var delta = eventData.Delta / scale;
        var range = Range;
        var p = Content.AnchoredPosition;
        float x = Horizontal ? Math.Clamp(p.X + delta.X, -range.X, 0f) : p.X;
        // Dragging up moves the content up: further down the text.
        float y = Vertical ? Math.Clamp(p.Y + delta.Y, 0f, range.Y) : p.Y;
        Content.AnchoredPosition = new Vector2(x, y);
    }
}
