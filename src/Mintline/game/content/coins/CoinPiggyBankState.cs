/*
 * On entry, looks for a piggy bank target and starts the jump and rotation towards it, or destroys
 * the coin when none is found.
 */
using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

public sealed class CoinPiggyBankState : BaseState
{
    [Authored] public Coin? coin;
    [Authored] public CoinMovement? coinMovement;
    [Authored] public CoinAnimation? coinAnimation;
    [Authored] public CoinMoveDataSO coinMoveDataSo = new();

    public override void Enter()
    {
        // Starting one unit back spends one unit of PiggyBankRayDistance: a distance of 10 reaches
        // 9 past the coin.
        var origin = Transform.Position - new Vector3(0f, 0f, 1f);
        var target = CoinTargetSearch.Find(origin, coinMoveDataSo.PiggyBankRayDistance);
        if (target is null)
        {
            coin?.DestroyCoin();
            return;
        }
        coinMovement?.JumpToPiggyBank(target);
        coinAnimation?.RotateForPiggyBank();
    }

    public override void Exit()
    {
    }
}
