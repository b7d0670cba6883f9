using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// The root of a user-interface tree. Screen canvases draw over the 3D view in ascending sorting order
/// (equal orders: the one enabled first draws first) and receive pointer input, the highest order first.
/// Disabling the canvas hides its tree and takes it out of hit testing; a disabled canvas nested in
/// another one hides its own subtree.
/// </summary>
public sealed class Canvas : Behaviour
{
    private static readonly List<Canvas> EnabledList = new();
    private static int _enableCounter;
    internal int EnableStamp;

    [Authored] public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpace;
    [Authored] public int SortingOrder;

    /// <summary>The size the interface is designed for (portrait phone).</summary>
    [Authored] public Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>0 scales by the width ratio, 1 by the height ratio, in between blends them logarithmically.</summary>
    [Authored] public float MatchWidthOrHeight = 0.5f;

    /// <summary>World canvases only: turn toward the camera each frame (labels over objects stay readable).</summary>
    [Authored] public bool FaceCamera;

    /// <summary>The enabled canvases whose tree is active, in no particular order.</summary>
    public static IReadOnlyList<Canvas> EnabledCanvases => EnabledList;

    /// <summary>Screen pixels per canvas unit (1 for world canvases).</summary>
    public float ScaleFactor => RenderMode == CanvasRenderMode.WorldSpace ? 1f : ScaleFor(Screen.Width, Screen.Height, ReferenceResolution, MatchWidthOrHeight);

    public static float ScaleFor(float width, float height, Vector2 reference, float match)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float logW = MathF.Log2(width / reference.X), logH = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, Mathx.LerpUnclamped(logW, logH, Mathx.Clamp01(match)));
    }

    /// <summary>The canvas rectangle in canvas units: the screen divided by the scale, or the world canvas's own rectangle.</summary>
    public Vector2 Size
    {
        get
        {
            if (RenderMode == CanvasRenderMode.WorldSpace)
                return GetComponent<RectTransform>()?.SizeDelta ?? new Vector2(100f, 100f);
            float s = ScaleFactor;
            return new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    /// <summary>True for a canvas with no canvas above it.</summary>
    public static bool IsRootCanvas(Canvas c)
    {
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is not null) return false;
        return true;
    }

    /// <summary>
    /// The root rectangle: a screen canvas spans (0, 0) to its size with the origin at the bottom left;
    /// a world canvas is its own rectangle around its pivot.
    /// </summary>
    internal UiPlacement RootPlacement()
    {
        if (RenderMode == CanvasRenderMode.WorldSpace)
        {
            var rt = GetComponent<RectTransform>();
            var size = Size;
            var pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
            return new UiPlacement(new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y), Matrix3x2.Identity);
        }
        var s = Size;
        return new UiPlacement(new Rect(0, 0, s.X, s.Y), Matrix3x2.Identity);
    }

    /// <summary>Root screen canvases in drawing order (lowest sorting order first).</summary>
    public static List<Canvas> ScreenCanvasesInOrder(List<Canvas>? into = null)
    {
        into ??= new List<Canvas>();
        into.Clear();
        foreach (var c in EnabledList)
            if (c.RenderMode == CanvasRenderMode.ScreenSpace && c.IsActiveAndEnabled && IsRootCanvas(c)) into.Add(c);
        into.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.EnableStamp.CompareTo(b.EnableStamp));
        return into;
    }

    /// <summary>Converts a screen pixel (origin bottom left) to canvas units of a screen canvas.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    protected override void OnEnable()
    {
        EnableStamp = ++_enableCounter;
        EnabledList.Add(this);
    }

    protected override void OnDisable() => EnabledList.Remove(this);

    [EngineReset]
    private static void ResetStatics() => EnabledList.Clear();
}
