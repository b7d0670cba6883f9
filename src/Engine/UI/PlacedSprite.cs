namespace Mintline.Engine;

/// <summary>An inline sprite placed by the layout.</summary>
public readonly record struct PlacedSprite(Sprite Sprite, Rect Rect, Color Color);
