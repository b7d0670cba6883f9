namespace Mintline.Game;

/// <summary>The finish line as a level file describes it.</summary>
public sealed record FinishLineSpec(float Z) : ElementSpec(Z);
