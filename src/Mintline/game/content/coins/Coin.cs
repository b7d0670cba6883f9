using System.Numerics;
using Mintline.Engine;
using Velmotility;

namespace Mintline.Game;

/// <summary>A stamped coin: thrown by the press, it hands its value to whatever receives it and destroys itself.</summary>
public sealed class Coin : BaseM
{
    [Authored] public CoinEvents? coinEvents;

    /// <summary>The coin's type; set in the template.</summary>
    [Authored] public CoinDataSO CoinDataSO = new();

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallLevelDestroying.Register(register, ListenLevelDestroying, "Client", 0);
        return base.TryRegister(register);
    }

    // Thrown coins have no parent, so this is what removes them with the level.
    public Task ListenLevelDestroying(object? arg)
    {
        DestroyCoin();
        return Task.CompletedTask;
    }

    public void GoToTreadmill() => coinEvents?.GoToTreadmillEvent.Invoke();

    public void GoToWall() => coinEvents?.GoToWallEvent.Invoke();

    public void GoToPiggyBank() => coinEvents?.GoToPiggyBankEvent.Invoke();

    public void PlinkoInteraction(Plinko plinko) => coinEvents?.PlinkoInteractionEvent.Invoke(plinko);

    public void SpawnInHand(Transform handSpawnParent)
    {
        Transform.SetParent(handSpawnParent, true);
        coinEvents?.PlinkoSpawnInHandEvent.Invoke(handSpawnParent);
    }

    public void DropForPlinko()
    {
        Transform.SetParent(null, true);
        coinEvents?.DropForPlinkoEvent.Invoke();
    }

    public void CoinPotInteraction(CoinPot coinPot) => coinEvents?.CoinPotInteractionEvent.Invoke(coinPot);

    public void DestroyCoin() => Destroy(SceneObject);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        other.GetComponent<ICoinInteractable>()?.CoinInteraction(this);
    }
}

/// <summary>The coin's event hub; receivers are bound in the coin template.</summary>
public sealed class CoinEvents : Behaviour
{
    [Authored] public EngineEvent GoToTreadmillEvent = new();
    [Authored] public EngineEvent GoToWallEvent = new();
    [Authored] public EngineEvent GoToPiggyBankEvent = new();
    [Authored] public EngineEvent<Plinko> PlinkoInteractionEvent = new();
    [Authored] public EngineEvent<Transform> PlinkoSpawnInHandEvent = new();
    [Authored] public EngineEvent DropForPlinkoEvent = new();
    [Authored] public EngineEvent<CoinPot> CoinPotInteractionEvent = new();
}

/// <summary>The coin's machine: treadmill, wall, piggy bank or Plinko; it starts with no state.</summary>
public sealed class CoinFSM : BaseFSM
{
    [Authored] public CoinTreadmillState? treadmillState;
    [Authored] public CoinWallState? wallState;
    [Authored] public CoinPlinkoState? plinkoState;
    [Authored] public CoinPiggyBankState? piggyBankState;

    public void GoToTreadmillAction() => ChangeState(treadmillState);

    public void GoToWallAction() => ChangeState(wallState);

    public void GoToPiggyBankAction() => ChangeState(piggyBankState);

    public void PlinkoInteractionAction(Plinko plinko) => ChangeState(plinkoState);
}

public sealed class CoinTreadmillState : BaseState
{
    [Authored] public CoinMovement? coinMovement;
    [Authored] public CoinAnimation? coinAnimation;

    public override void Enter()
    {
        coinMovement?.JumpToTreadmill();
        coinAnimation?.RotateForTreadmill();
    }

    public override void Exit() => coinMovement?.ExitTreadmillState();
}

public sealed class CoinWallState : BaseState
{
    [Authored] public Coin? coin;
    [Authored] public CoinMovement? coinMovement;
    [Authored] public CoinAnimation? coinAnimation;
    [Authored] public CoinMoveDataSO coinMoveDataSo = new();

    public override void Enter()
    {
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

public sealed class CoinPiggyBankState : BaseState
{
    [Authored] public Coin? coin;
    [Authored] public CoinMovement? coinMovement;
    [Authored] public CoinAnimation? coinAnimation;
    [Authored] public CoinMoveDataSO coinMoveDataSo = new();

    public override void Enter()
    {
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

/// <summary>On the Plinko board's stack; the hand and the pots drive the coin from here.</summary>
public sealed class CoinPlinkoState : BaseState
{
    public override void Enter()
    {
    }

    public override void Exit()
    {
    }
}

/// <summary>
/// Finds what a coin flies to: a ray along world forward, every layer but ignore-raycast, triggers included,
/// into a fresh buffer of 25 hits; the nearest hit whose object carries an <see cref="ICoinRaycastTarget"/> wins.
/// </summary>
public static class CoinTargetSearch
{
    public const int BufferSize = 25;

    public static ICoinRaycastTarget? Find(Vector3 origin, float distance)
    {
        var buffer = new RaycastHit[BufferSize];
        int count = Physics.RaycastNonAlloc(origin, Vector3.UnitZ, buffer, distance);
        return Pick(buffer, count);
    }

    /// <summary>The nearest hit (ties keep the buffer's order) that carries the contract, among the first <paramref name="count"/>.</summary>
    public static ICoinRaycastTarget? Pick(RaycastHit[] hits, int count)
    {
        count = Math.Clamp(count, 0, hits.Length);
        var sorted = hits.Take(count)
            .Where(h => h.Collider != null)
            .OrderBy(h => h.Distance); // a stable sort: ties keep the buffer's order
        foreach (var h in sorted)
        {
            var target = h.Collider.GetComponent<ICoinRaycastTarget>();
            if (target is not null) return target;
        }
        return null;
    }
}
