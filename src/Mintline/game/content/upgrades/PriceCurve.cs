namespace Mintline.Game;

/// <summary>A price curve with the designer's levels.</summary>
public sealed record PriceCurve(float Value, float Increment, float Expo);
