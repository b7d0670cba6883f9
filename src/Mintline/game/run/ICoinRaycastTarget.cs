using Mintline.Engine;

namespace Mintline.Game;

/// <summary>Found by a coin's ray cast: where the coin flies, and what happens when it lands.</summary>
public interface ICoinRaycastTarget
{
    Transform GetCoinTarget();

    void CoinReachedToTarget(Coin coin);
}
