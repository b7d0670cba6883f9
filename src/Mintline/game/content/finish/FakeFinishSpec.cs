namespace Mintline.Game;

/// <summary>The fake finish as a level file describes it.</summary>
public sealed record FakeFinishSpec(float Z) : ElementSpec(Z);
