namespace Mintline.Game;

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
