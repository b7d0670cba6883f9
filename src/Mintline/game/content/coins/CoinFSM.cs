using Mintline.Engine;

namespace Mintline.Game;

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
