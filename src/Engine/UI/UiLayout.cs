using System.Numerics;

namespace Mintline.Engine;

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
