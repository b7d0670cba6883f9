using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>A coin state that flies the coin to the target its ray finds; a coin whose ray finds none is destroyed.</summary>
public abstract class CoinTargetState : BaseState
{
    [Authored] public Coin? coin;
    [Authored] public CoinMovement? coinMovement;
    [Authored] public CoinAnimation? coinAnimation;
    [Authored] public CoinMoveDataSO coinMoveDataSo = new();

    protected abstract Vector3 RayOrigin { get; }

    protected abstract float RayDistance { get; }

    protected abstract void FlyTo(ICoinRaycastTarget target);

    public override void Enter()
    {
        var target = CoinTargetSearch.Find(RayOrigin, RayDistance);
        if (target is null)
        {
            coin?.DestroyCoin();
            return;
        }
        FlyTo(target);
    }

    public override void Exit()
    {
    }
}
