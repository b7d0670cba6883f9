using Mintline.Engine;

namespace Mintline.Game;

/// <summary>One press-power level: the press template, the plate material and the coin type.</summary>
public sealed class PressPowerData
{
    public PressDataSO PressDataSO { get; init; } = new();
    public CoinDataSO CoinDataSO { get; init; } = new();
    public Material MetalPlateMaterial { get; init; } = new("Metal", new Color(0.7f, 0.72f, 0.75f));
}
