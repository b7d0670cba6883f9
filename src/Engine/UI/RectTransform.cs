using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// The rectangle of a user-interface element inside its parent's rectangle, in canvas units (the
/// 1080 x 1920 reference for screen canvases), y up. Anchors are fractions of the parent rectangle;
/// the pivot is a fraction of the element's own rectangle. The anchored position lives in the
/// object's local position (x, y), so moving the transform moves the element; the transform's
/// z rotation and x/y scale turn and scale the element about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    [Authored] public Vector2 AnchorMin = new(0.5f, 0.5f);
    [Authored] public Vector2 AnchorMax = new(0.5f, 0.5f);
    [Authored] public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Size added to the anchors' rectangle: the element's size when both anchors are the same point.</summary>
    [Authored] public Vector2 SizeDelta = new(100f, 100f);

    public Vector2 AnchoredPosition
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>Fills the parent rectangle with the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each), with a size and an offset from that point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>The element's rectangle relative to its pivot, in its own units, given the parent's rectangle size.</summary>
    public Rect LocalRect(Vector2 parentSize)
    {
        var size = (AnchorMax - AnchorMin) * parentSize + SizeDelta;
        return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }

    /// <summary>The pivot's position in the parent's local coordinates (whose origin is the parent's pivot).</summary>
    public Vector2 PivotInParent(Rect parentRect)
    {
        var anchorMinPos = parentRect.Position + AnchorMin * parentRect.Size;
        var anchorMaxPos = parentRect.Position + AnchorMax * parentRect.Size;
        return anchorMinPos + (anchorMaxPos - anchorMinPos) * Pivot + AnchoredPosition;
    }

    /// <summary>The current size, laid out against the parent chain.</summary>
    public Vector2 Size => UiLayout.Resolve(this).Rect.Size;

    /// <summary>Canvas-space position of a point given in this element's local coordinates.</summary>
    public Vector2 LocalToCanvas(Vector2 local) => Vector2.Transform(local, UiLayout.Resolve(this).ToCanvas);
}
