/*
 * Stores a corner and a size, and computes the far edges and centre on each read.
 */
namespace Mintline.Engine;

/// <summary>Axis-aligned rectangle in screen pixels or normalised units.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public System.Numerics.Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public System.Numerics.Vector2 Size => new(Width, Height);
    public System.Numerics.Vector2 Position => new(X, Y);

    /// <summary>
    /// Far edges are excluded, so rectangles sharing an edge do not both claim its points.
    /// </summary>
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
}
