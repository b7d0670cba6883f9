/*
 * Gives a coin the ray that looks for a piggy bank, and starts jump and turn together once a
 * target is found.
 */
using System.Numerics;

namespace Mintline.Game;

public sealed class CoinPiggyBankState : CoinTargetState
{
    /// <summary>
    /// Starting 1 m back shortens the reach ahead: at z 10, a 5 m ray along z ends at 14.
    /// </summary>
    protected override Vector3 RayOrigin => Transform.Position - new Vector3(0f, 0f, 1f);

    protected override float RayDistance => coinMoveDataSo.PiggyBankRayDistance;

    protected override void FlyTo(ICoinRaycastTarget target)
    {
        coinMovement?.JumpToPiggyBank(target);
        coinAnimation?.RotateForPiggyBank();
    }
}
