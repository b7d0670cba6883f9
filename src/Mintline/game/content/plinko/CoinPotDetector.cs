/*
 * Leads a touching coin to the pot among its parents, looked up at start and again on contact if
 * still missing.
 */
using Mintline.Engine;

namespace Mintline.Game;

public sealed class CoinPotDetector : Behaviour, ICoinInteractable
{
    public CoinPot? coinPot;

    protected override void Start() => coinPot = GetComponentInParent<CoinPot>(true);

    public void CoinInteraction(Coin coin)
    {
        coinPot ??= GetComponentInParent<CoinPot>(true);
        if (coinPot != null) coin.CoinPotInteraction(coinPot);
    }
}
