using System.Numerics;

namespace Mintline.Engine;

/// <summary>What graphics draw through: implemented by the renderer, and by recorders in tests.</summary>
public interface IUiPainter
{
    IFontMetrics Font { get; }

    /// <summary>A flat rectangle. Rectangles here are in the element's local units with y down.</summary>
    void FillRect(Rect rect, Color color);

    void DrawSprite(Sprite sprite, Rect rect, Color color);

    /// <summary>Part of a sprite (or a flat rectangle) cut as a pie: <paramref name="amount"/> 0..1 of a full turn from the top.</summary>
    void DrawRadial(Sprite? sprite, Rect rect, Color color, float amount, bool clockwise);

    /// <summary>One glyph with its em box's top left at <paramref name="topLeft"/>.</summary>
    void DrawGlyph(int codepoint, Vector2 topLeft, float size, Color color, bool bold);
}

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

public enum ImageType
{
    Simple,
    /// <summary>Cut as a pie by <see cref="Image.FillAmount"/>, starting at the top.</summary>
    Radial,
}

/// <summary>A sprite or a flat colour filling the element's rectangle, tinted by <see cref="Graphic.Color"/>.</summary>
public class Image : Graphic
{
    [Authored] public Sprite? Sprite;
    [Authored] public ImageType Type = ImageType.Simple;

    /// <summary>0..1 of the pie drawn when the type is radial.</summary>
    [Authored] public float FillAmount = 1f;

    [Authored] public bool FillClockwise = true;

    /// <summary>Keep the sprite's proportions inside the rectangle (centred).</summary>
    [Authored] public bool PreserveAspect;

    /// <summary>Shown instead of <see cref="Sprite"/> while set (a button's disabled picture); not copied by clones.</summary>
    public Sprite? OverrideSprite;

    /// <summary>Multiplies the colour while drawing (a button's pressed or disabled tint); not copied by clones.</summary>
    public Color Tint = Color.White;

    /// <summary>The sprite drawn now.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    public override void Paint(IUiPainter painter, Rect rect)
    {
        var color = Color * Tint;
        if (color.A <= 0f) return;
        var sprite = ActiveSprite;
        var r = PreserveAspect && sprite is { Width: > 0, Height: > 0 } ? FitAspect(rect, sprite.Width / (float)sprite.Height) : rect;
        if (Type == ImageType.Radial)
        {
            float amount = Mathx.Clamp01(FillAmount);
            if (amount > 0f) painter.DrawRadial(sprite, r, color, amount, FillClockwise);
        }
        else if (sprite is not null) painter.DrawSprite(sprite, r, color);
        else painter.FillRect(r, color);
    }

    /// <summary>The largest rectangle of the given aspect (width / height) centred in <paramref name="rect"/>.</summary>
    public static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Height <= 0 || aspect <= 0) return rect;
        float w = rect.Width, h = rect.Height;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        return new Rect(rect.X + (rect.Width - w) / 2f, rect.Y + (rect.Height - h) / 2f, w, h);
    }
}

/// <summary>
/// A graphic that draws nothing but takes pointer hits over its rectangle: the full-screen touch surface
/// behind the buttons.
/// </summary>
public class HitArea : Graphic
{
}
