/*
 * Starts the search ray two units above the coin, then passes the found target to the jump and the
 * turn.
 */
using System.Numerics;

namespace Mintline.Game;

public sealed class CoinWallState : CoinTargetState
{
    protected override Vector3 RayOrigin => Transform.Position + new Vector3(0f, 2f, 0f);

    protected override float RayDistance => coinMoveDataSo.WallRayDistance;

    protected override void FlyTo(ICoinRaycastTarget target)
    {
        coinMovement?.JumpToWall(target);
        coinAnimation?.RotateForWall();
    }
}
