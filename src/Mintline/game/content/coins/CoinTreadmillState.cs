/*
 * Starts the coin's jump and rotation to the treadmill together on entry, and tells CoinMovement
 * on exit that the state is over.
 */
using Mintline.Engine;

namespace Mintline.Game;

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
