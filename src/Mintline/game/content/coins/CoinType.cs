using Mintline.Engine;

namespace Mintline.Game;

/// <summary>One coin type as the designer writes it (content/game/coins.json).</summary>
public sealed record CoinType(string Id, float Value, Color Colour, Color PrintColour, float Radius, float Thickness, string Sprite);
