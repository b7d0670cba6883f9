/*
 * Turns a coin during its flights by starting tweens whose timing and easing come from
 * CoinMoveDataSO. The coin's own transform is levelled while the model under it spins, so the two
 * rotations do not fight.
 */
using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>How a coin and its model turn on the way.</summary>
public sealed class CoinAnimation : Behaviour
{
    [Authored] public Transform? modelParent;
    [Authored] public CoinMoveDataSO coinMoveDataSo = new();

    public void RotateForTreadmill() => Rotate(coinMoveDataSo.MoveToTreadmillDuration, coinMoveDataSo.RotationForTreadmill, coinMoveDataSo.TreadmillRotationEase);

    public void RotateForWall() => Rotate(coinMoveDataSo.MoveToWallDuration, coinMoveDataSo.RotationForWall, coinMoveDataSo.WallRotationEase);

    public void RotateForPiggyBank() => Rotate(coinMoveDataSo.MoveToPiggyBankDuration, coinMoveDataSo.RotationForPiggyBank, coinMoveDataSo.PiggyBankRotationEase);

    /// <summary>
    /// For walls and piggy banks CoinMovement flies for this same base duration plus up to 0.5 s,
    /// so the spin ends no later than the landing.
    /// </summary>
    private void Rotate(float duration, Vector3 modelEuler, Ease ease)
    {
        Transform.TweenRotateQuaternion(Quaternion.Identity, duration);
        modelParent?.TweenLocalRotate(modelEuler, duration, RotationMode.FullAngle).SetEase(ease);
    }

    public void PlinkoInteractionAction(Plinko plinko)
        => Transform.TweenJump(plinko.GetCoinStackPosition(), 1f, 1, 0.25f);

    /// <summary>
    /// Stops a stack jump still in progress, which would otherwise keep moving the coin after it is
    /// placed in the hand.
    /// </summary>
    public void PlinkoSpawnInHandAction(Transform handSpawnParent) => Transform.KillTweens(complete: false);
}
