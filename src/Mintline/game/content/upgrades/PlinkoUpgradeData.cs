using Mintline.Engine;

namespace Mintline.Game;

/// <summary>One Plinko level: the multiplier on top of every pot's factor and the box model the pots show.</summary>
public sealed class PlinkoUpgradeData
{
    public float ValueFactor { get; init; } = 1f;
    public SceneObject? BoxObject { get; init; }
}
