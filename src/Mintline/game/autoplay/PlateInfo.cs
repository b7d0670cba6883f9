namespace Mintline.Game;

/// <summary>A plate as the bot sees it: its centre and half its size on the road, metres.</summary>
public readonly record struct PlateInfo(float X, float Z, float HalfWidth, float HalfDepth);
