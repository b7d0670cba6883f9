using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// Rich text in the element's rectangle: <see cref="Content"/> may hold colour, bold, size and inline
/// sprite tags. Sizes are em heights in canvas units. Texts take no pointer hits unless asked to.
/// </summary>
public class Text : Graphic
{
    private string? _laidContent;
    private float _laidSize;
    private Vector2 _laidBox;
    private TextAlignment _laidAlign;
    private bool _laidWrap;
    private Color _laidColor;
    private IFontMetrics? _laidFont;
    private readonly TextLayoutResult _layout = new();

    [Authored] public string Content = "";
    [Authored] public float FontSize = 64f;
    [Authored] public TextAlignment Alignment = TextAlignment.Center;
    [Authored] public bool Wrap = true;
    [Authored] public bool Rich = true;
    [Authored] public float LineSpacing = 1f;

    /// <summary>Shrink the size (down to half) until the text fits its rectangle.</summary>
    [Authored] public bool ShrinkToFit;

    /// <summary>A dark rim around the glyphs, in ems (0 for none): keeps light text readable over the scene.</summary>
    [Authored] public float Outline;

    [Authored] public Color OutlineColor = new(0f, 0f, 0f, 0.75f);

    public Text()
    {
        RaycastTarget = false;
    }

    /// <summary>Lays the text out in a box (y down) with the given font; cached while nothing changes.</summary>
    public TextLayoutResult LayoutIn(Vector2 box, IFontMetrics font)
    {
        if (_laidContent == Content && _laidSize == FontSize && _laidBox == box && _laidAlign == Alignment && _laidWrap == Wrap && _laidColor == Color && ReferenceEquals(_laidFont, font))
            return _layout;
        float size = FontSize;
        TextLayout.Layout(Content, font, size, box, Alignment, Wrap, Color, Rich, LineSpacing, _layout);
        if (ShrinkToFit)
        {
            while ((_layout.Size.X > box.X + 0.5f || _layout.Size.Y > box.Y + 0.5f) && size > FontSize * 0.5f)
            {
                size *= 0.92f;
                TextLayout.Layout(Content, font, size, box, Alignment, Wrap, Color, Rich, LineSpacing, _layout);
            }
        }
        _laidContent = Content; _laidSize = FontSize; _laidBox = box; _laidAlign = Alignment; _laidWrap = Wrap; _laidColor = Color; _laidFont = font;
        return _layout;
    }

    public override void Paint(IUiPainter painter, Rect rect)
    {
        if (string.IsNullOrEmpty(Content) || Color.A <= 0f) return;
        PaintLayout(painter, LayoutIn(rect.Size, painter.Font), rect.Position, Outline, OutlineColor);
    }

    /// <summary>Draws a laid-out text with its top left at <paramref name="origin"/> (y down).</summary>
    public static void PaintLayout(IUiPainter painter, TextLayoutResult layout, Vector2 origin, float outline, Color outlineColor)
    {
        foreach (var s in layout.Sprites)
            painter.DrawSprite(s.Sprite, new Rect(origin.X + s.Rect.X, origin.Y + s.Rect.Y, s.Rect.Width, s.Rect.Height), s.Color);
        if (outline > 0f)
        {
            foreach (var g in layout.Glyphs)
            {
                float o = outline * g.Size;
                var c = outlineColor with { A = outlineColor.A * g.Color.A };
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    painter.DrawGlyph(g.Codepoint, origin + g.TopLeft + new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o), g.Size, c, g.Bold);
                }
            }
        }
        foreach (var g in layout.Glyphs) painter.DrawGlyph(g.Codepoint, origin + g.TopLeft, g.Size, g.Color, g.Bold);
    }
}
