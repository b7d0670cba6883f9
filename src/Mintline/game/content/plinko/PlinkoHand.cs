using Mintline.Engine;

namespace Mintline.Game;

/// <summary>Takes the top coin of the stack into the hand and lets it go over the board.</summary>
public sealed class PlinkoHand : Behaviour
{
    [Authored] public Plinko? plinko;
    [Authored] public Transform? coinSpawnParent;
    [Authored] public PlinkoHandAnimation? plinkoHandAnimation;

    public Coin? currentCoin;

    public void GetCoin()
    {
        var coin = plinko?.GetACoin();
        if (coin == null) return;
        currentCoin = coin;
        coin.SpawnInHand(coinSpawnParent ?? Transform);
    }

    public void DropCoin()
    {
        if (currentCoin == null)
        {
            plinkoHandAnimation?.DropCycleEnded();
            return;
        }
        currentCoin.DropForPlinko();
        currentCoin = null;
        if (plinko != null && plinko.CoinCount > 0) plinkoHandAnimation?.DropCoin();
        else plinkoHandAnimation?.DropCycleEnded();
    }
}
