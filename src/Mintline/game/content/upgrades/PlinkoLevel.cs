using Mintline.Engine;

namespace Mintline.Game;

/// <summary>One Plinko level: the factor on top of every pot's own and the colour of the pot boxes.</summary>
public sealed record PlinkoLevel(float ValueFactor, Color Box);
