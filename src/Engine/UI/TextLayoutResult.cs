using System.Numerics;

namespace Mintline.Engine;

/// <summary>The result of laying out a rich text in a rectangle (y down, origin at the rectangle's top left).</summary>
public sealed class TextLayoutResult
{
    public readonly List<PlacedGlyph> Glyphs = new();
    public readonly List<PlacedSprite> Sprites = new();
    public int LineCount;
    public Vector2 Size;
}
