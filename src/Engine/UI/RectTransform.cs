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

/// <summary>Where an element sits: its local rectangle and the matrix from its local space to canvas space (y up).</summary>
public readonly record struct UiPlacement(Rect Rect, Matrix3x2 ToCanvas);

/// <summary>Layout of user-interface elements: pure arithmetic, no window needed.</summary>
public static class UiLayout
{
    /// <summary>The local matrix of an element: translate to its pivot in the parent, then its own z rotation and x/y scale.</summary>
    public static Matrix3x2 LocalMatrix(Transform t, Vector2 pivotInParent)
    {
        var scale = t.LocalScale;
        float angle = ZAngle(t.LocalRotation);
        return Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivotInParent);
    }

    /// <summary>Rotation about z of a quaternion, in radians (counter-clockwise, y up).</summary>
    public static float ZAngle(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }

    /// <summary>
    /// Lays out one element from its canvas down: its rectangle and its matrix to canvas space. An object
    /// without a rectangle transform fills its parent. Elements outside any canvas are laid out against the screen.
    /// </summary>
    public static UiPlacement Resolve(Component element)
    {
        var chain = new List<Transform>();
        Canvas? root = null;
        for (var t = element.Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && Canvas.IsRootCanvas(c))
            {
                root = c;
                break;
            }
            chain.Add(t);
        }
        var placement = root is null
            ? new UiPlacement(new Rect(0, 0, Screen.Width, Screen.Height), Matrix3x2.Identity)
            : root.RootPlacement();
        for (int i = chain.Count - 1; i >= 0; i--) placement = Child(chain[i], placement.Rect, placement.ToCanvas);
        return placement;
    }

    /// <summary>The placement of a child given its parent's local rectangle and matrix.</summary>
    public static UiPlacement Child(Transform t, Rect parentRect, Matrix3x2 parentToCanvas)
    {
        var rt = t.SceneObject.GetComponent<RectTransform>();
        if (rt is null)
        {
            // A plain object: same rectangle as the parent, moved by its local position.
            var m = LocalMatrix(t, new Vector2(t.LocalPosition.X, t.LocalPosition.Y));
            return new UiPlacement(parentRect, m * parentToCanvas);
        }
        var rect = rt.LocalRect(parentRect.Size);
        var local = LocalMatrix(t, rt.PivotInParent(parentRect));
        return new UiPlacement(rect, local * parentToCanvas);
    }
}
