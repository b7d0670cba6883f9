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
