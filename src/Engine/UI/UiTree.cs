/*
 * Flattens a canvas's object tree into a list of enabled graphics, each with its placement and
 * mask clip. Collect starts from the canvas's root placement and Visit recurses, adding an
 * object's own graphics before its children's, so later entries lie above earlier ones.
 * UiEvents.Raycast reads the list backwards to find the topmost hit. Bounds and Intersect work out
 * the clip handed down.
 */
namespace Mintline.Engine;

/// <summary>Walks a canvas tree in drawing order (parents before children, siblings in order).</summary>
public static class UiTree
{
    public static List<UiNode> Collect(Canvas canvas, List<UiNode>? into = null)
    {
        into ??= new List<UiNode>();
        // A passed list is emptied before the active check, so an inactive canvas leaves it empty.
        into.Clear();
        if (!canvas.IsActiveAndEnabled) return into;
        var root = canvas.RootPlacement();
        Visit(canvas.Transform, root, into, isRoot: true, clip: null);
        return into;
    }

    private static void Visit(Transform t, UiPlacement placement, List<UiNode> into, bool isRoot, Rect? clip)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        if (!isRoot && so.GetComponent<Canvas>() is { } nested && !nested.Enabled) return;
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.Enabled) into.Add(new UiNode(g, placement) { Clip = clip });
        // A mask cuts what is below it (its own graphic stays whole).
        if (so.GetComponent<RectMask>() is { Enabled: true })
        {
            var own = Bounds(placement);
            // Changes the clip for this subtree alone, as siblings get the caller's value; nested
            // masks can only narrow it.
            clip = clip is { } c ? Intersect(c, own) : own;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.SceneObject.ActiveSelf) continue;
            Visit(child, UiLayout.Child(child, placement.Rect, placement.ToCanvas), into, isRoot: false, clip);
        }
    }

    /// <summary>The axis-aligned bounds, in canvas units, of an element's rectangle.</summary>
    public static Rect Bounds(UiPlacement p)
    {
        // Rotation can make any corner the extreme, so all four are transformed: 100 by 50 turned
        // 90 degrees gives 50 by 100.
        var r = p.Rect;
        var a = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.X, r.Y), p.ToCanvas);
        var b = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.XMax, r.Y), p.ToCanvas);
        var c = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.XMax, r.YMax), p.ToCanvas);
        var d = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(r.X, r.YMax), p.ToCanvas);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Rectangles that don't meet give zero size, not negative: spans 0 to 10 and 20 to 30 give x
    /// 20, width 0.
    /// </summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
