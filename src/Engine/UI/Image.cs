namespace Mintline.Engine;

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
