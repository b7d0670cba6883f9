/*
 * Passes a coin's arrival on to the piggy bank and hands out the transform coins aim for.
 */
using Mintline.Engine;

namespace Mintline.Game;

public sealed class PiggyBankCoinCollider : Behaviour, ICoinRaycastTarget
{
    [Authored] public PiggyBank? piggyBank;
    [Authored] public Transform? coinTarget;

    public Transform GetCoinTarget() => coinTarget!;

    public void CoinReachedToTarget(Coin coin) => piggyBank?.CoinReachedToTarget(coin);
}
