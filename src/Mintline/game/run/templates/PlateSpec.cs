namespace Mintline.Game;

/// <summary>A metal plate as a level file describes it: its centre and its size, metres.</summary>
public sealed record PlateSpec(float Z, float X, float Width, float Depth) : ElementSpec(Z);
