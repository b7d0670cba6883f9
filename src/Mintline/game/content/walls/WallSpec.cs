namespace Mintline.Game;

/// <summary>A wall as a level file describes it; <see cref="Width"/> null: as wide as the road.</summary>
public sealed record WallSpec(float Z, WallType Type, float X, float? Width, float Value, float Divisor, int Lock, string Group) : ElementSpec(Z);
