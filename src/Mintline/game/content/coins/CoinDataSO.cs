using Mintline.Engine;

namespace Mintline.Game;

/// <summary>A coin type.</summary>
public sealed class CoinDataSO
{
    public string Id { get; init; } = "coin";
    public Coin? CoinPrefab { get; init; }

    /// <summary>Money value of one coin; also what it adds to a press-rate wall and takes from a piggy bank.</summary>
    public float Value { get; init; } = 1f;

    public SceneObject? CoinPrint { get; init; }

    /// <summary>Name of the sprite that pictures this coin type (rich text and images).</summary>
    public string CoinSprite { get; init; } = "Coin";
}
