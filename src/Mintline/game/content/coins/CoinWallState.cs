/*
 * On entry, looks for a wall target and starts the jump and rotation towards it, or destroys the
 * coin when none is found.
 */
using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

public sealed class CoinWallState : BaseState
{
    [Authored] public Coin? coin;
    [Authored] public CoinMovement? coinMovement;
    [Authored] public CoinAnimation? coinAnimation;
    [Authored] public CoinMoveDataSO coinMoveDataSo = new();

    public override void Enter()
    {
        // The ray runs level from two units above the coin, so only targets that reach that height
        // are found.
        var origin = Transform.Position + new Vector3(0f, 2f, 0f);
        var target = CoinTargetSearch.Find(origin, coinMoveDataSo.WallRayDistance);
        if (target is null)
        {
            coin?.DestroyCoin();
            return;
        }
        coinMovement?.JumpToWall(target);
        coinAnimation?.RotateForWall();
    }

    public override void Exit()
    {
    }
}
