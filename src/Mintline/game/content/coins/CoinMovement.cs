using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>Where a coin goes: the treadmill hop and glide, the jumps to targets, the Plinko hand, the board and the pots.</summary>
public sealed class CoinMovement : Behaviour
{
    [Authored] public Coin? coin;
    [Authored] public CoinMoveDataSO coinMoveDataSo = new();
    [Authored] public Rigidbody? coinRb;
    [Authored] public Collider? coinCollider;

    /// <summary>Largest sideways speed, metres per second, a released Plinko coin starts with.</summary>
    public const float ReleaseDrift = 0.2f;

    // The forward routine: running while set, at the speed read when it started.
    private float? _forwardSpeed;
    private bool _inPot;

    public bool IsGliding => _forwardSpeed.HasValue;

    public void JumpToTreadmill()
    {
        var data = coinMoveDataSo;
        float z = Transform.Position.Z;
        var point = Road.Instance?.TreadmillPoint;
        var p = point != null ? point.Position : new Vector3(0f, Transform.Position.Y, z);
        float d = EngineRandom.Range(data.TreadmillJumpDistance, data.TreadmillJumpDistance + 2.5f);
        Transform.TweenJump(new Vector3(p.X, p.Y, z + d), data.TreadmillJumpPower, 1, data.MoveToTreadmillDuration)
            .SetEase(data.TreadmillMoveEase)
            .OnComplete(() =>
            {
                ForwardIE();
                FeedbackEffects.Raise(Cue.CoinOnTreadmill, Transform.Position);
            });
    }

    /// <summary>Starts the glide along world forward; it never ends by itself.</summary>
    public void ForwardIE() => _forwardSpeed = coinMoveDataSo.MoveOnTreadmillSpeed;

    public void ExitTreadmillState() => _forwardSpeed = null;

    protected override void Update()
    {
        if (_forwardSpeed is { } speed) Transform.Position += Vector3.UnitZ * (Time.DeltaTime * speed);
    }

    public void JumpToWall(ICoinRaycastTarget coinRaycastTarget)
    {
        var data = coinMoveDataSo;
        JumpTo(coinRaycastTarget, data.MoveToWallDuration, data.WallJumpPower, data.WallMoveEase, () => InteractionWithTarget(coinRaycastTarget));
    }

    public void JumpToPiggyBank(ICoinRaycastTarget coinRaycastTarget)
    {
        var data = coinMoveDataSo;
        JumpTo(coinRaycastTarget, data.MoveToPiggyBankDuration, data.PiggyBankJumpPower, data.PiggyBankMoveEase, () =>
        {
            // The piggy bank broke while the coin was flying: nothing is delivered.
            if (!IsPresent(coinRaycastTarget) || coinRaycastTarget.GetCoinTarget() == null)
            {
                Destroy(SceneObject);
                return;
            }
            InteractionWithTarget(coinRaycastTarget);
        });
    }

    /// <summary>One jump onto the target's point, taking between the shortest time and half a second more.</summary>
    private void JumpTo(ICoinRaycastTarget target, float shortest, float power, Ease ease, Action landed)
    {
        var end = target.GetCoinTarget().Position;
        float duration = EngineRandom.Range(shortest, shortest + 0.5f);
        Transform.TweenJump(end, power, 1, duration).SetEase(ease).OnComplete(landed);
    }

    /// <summary>The hand-over on landing: a target that is gone (a lock that opened meanwhile) receives nothing.</summary>
    public void InteractionWithTarget(ICoinRaycastTarget? coinRaycastTarget)
    {
        if (IsPresent(coinRaycastTarget) && coin != null) coinRaycastTarget!.CoinReachedToTarget(coin);
        Destroy(SceneObject);
    }

    private static bool IsPresent(ICoinRaycastTarget? target)
        => target is not null && (target is not EngineObject o || o != null);

    public void SpawnInPlinkoHandAction(Transform handSpawnParent)
    {
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
    }

    public void DropForPlinkoAction()
    {
        float y = Transform.Position.Y - 0.75f;
        Tweens.Sequence()
            .Join(Transform.TweenMoveY(y, 0.1f).SetEase(Ease.Linear))
            .Join(Transform.TweenRotate(new Vector3(-90f, 0f, 0f), 0.1f, RotationMode.Shortest).SetEase(Ease.InOutSine))
            .AppendCallback(() =>
            {
                if (coinRb == null) return;
                coinRb.IsKinematic = false;
                // A faint sideways drift, so that a coin let go right above a peg never balances on it.
                coinRb.Velocity = new Vector3(EngineRandom.Range(-ReleaseDrift, ReleaseDrift), 0f, 0f);
            });
    }

    public void CoinPotInteractionAction(CoinPot coinPot)
    {
        // A coin touching two pot detectors in one step is banked once.
        if (_inPot) return;
        _inPot = true;
        if (coinCollider != null) coinCollider.Enabled = false;
        if (coinRb != null) coinRb.IsKinematic = true;
        Transform.TweenMove(coinPot.Transform.Position, 0.3f).OnComplete(() =>
        {
            if (coinPot != null && coin != null) coinPot.GainCoin(coin);
            Destroy(SceneObject);
        });
    }
}
