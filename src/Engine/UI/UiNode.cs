namespace Mintline.Engine;

/// <summary>One graphic of a canvas with its placement, in drawing order.</summary>
public readonly record struct UiNode(Graphic Graphic, UiPlacement Placement)
{
    /// <summary>The rectangle (canvas units, axis-aligned) that masks above it cut the graphic to, if any.</summary>
    public Rect? Clip { get; init; }
}
