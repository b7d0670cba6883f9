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
