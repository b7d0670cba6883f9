using System.Numerics;

namespace Mintline.Engine;

/// <summary>A glyph placed by the layout: em box top left, size, style.</summary>
public readonly record struct PlacedGlyph(int Codepoint, Vector2 TopLeft, float Size, Color Color, bool Bold);
