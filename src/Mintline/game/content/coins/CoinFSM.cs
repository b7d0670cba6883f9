using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The coin's machine: treadmill, wall, piggy bank or Plinko; it starts with no state.</summary>
public sealed class CoinFSM : BaseFSM
{
    [Authored] public CoinTreadmillState? treadmillState;
    [Authored] public CoinWallState? wallState;
    [Authored] public CoinPlinkoState? plinkoState;
    [Authored] public CoinPiggyBankState? piggyBankState;

    private static readonly List<CoinFSM> InPlay = new();

    /// <summary>The machines of the coins in play (enabled, on active objects), so a count need not search the scene.</summary>
    public static IReadOnlyList<CoinFSM> Live => InPlay;

    [EngineReset]
    private static void ResetStatics() => InPlay.Clear();

    protected override void OnEnable() => InPlay.Add(this);

    protected override void OnDisable() => InPlay.Remove(this);

    public void GoToTreadmillAction() => ChangeState(treadmillState);

    public void GoToWallAction() => ChangeState(wallState);

    public void GoToPiggyBankAction() => ChangeState(piggyBankState);

    public void PlinkoInteractionAction(Plinko plinko) => ChangeState(plinkoState);
}
