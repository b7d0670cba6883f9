namespace Mintline.Engine;

/// <summary>Glyph widths of a font, at a given size (the em height in the units of the layout).</summary>
public interface IFontMetrics
{
    float Advance(int codepoint, float size);

    /// <summary>Distance between baselines of two lines at this size.</summary>
    float LineHeight(float size);
}
