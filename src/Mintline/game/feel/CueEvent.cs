using System.Numerics;

namespace Mintline.Game;

/// <summary>
/// One moment to answer: where it happened (world position, or screen pixels with origin bottom left when
/// <see cref="OnScreen"/>), an amount (money, the wall's shown value), whether it was good for the player and the
/// words a pop-up says ("rate +5", "power x2").
/// </summary>
public readonly record struct CueEvent(Cue Kind, Vector3 At, float Amount = 0f, bool Good = true, string? Words = null, bool OnScreen = false);
