namespace Mintline.Game;

/// <summary>A press area as a level file describes it: where it starts, its kind and how long it is.</summary>
public sealed record PressAreaSpec(float Z, PressAreaKind Area, float Length) : ElementSpec(Z);
