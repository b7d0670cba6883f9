using Mintline.Engine;

namespace Mintline.Game;

/// <summary>On the animated hand model: the drop animation's events go to the hand.</summary>
public sealed class PlinkoHandAnimationEventReceiver : Behaviour
{
    public PlinkoHandAnimation? plinkoHandAnimation;

    protected override void Start() => plinkoHandAnimation = GetComponentInParent<PlinkoHandAnimation>(true);

    public void GetCoin() => (plinkoHandAnimation ??= GetComponentInParent<PlinkoHandAnimation>(true))?.GetCoinAnimationAction();

    public void DropCoin() => (plinkoHandAnimation ??= GetComponentInParent<PlinkoHandAnimation>(true))?.DropCoinAnimationAction();
}
