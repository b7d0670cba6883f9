/*
 * Shakes the model's scale when a coin lands on the wall or its lock; WallBuilder binds it to both
 * events.
 */
using Mintline.Engine;

namespace Mintline.Game;

public sealed class WallAnimation : Behaviour
{
    [Authored] public float shakeDuration = 0.2f;
    [Authored] public float scaleStrength = 0.15f;
    [Authored] public int scaleVibrato = 10;
    [Authored] public Transform? modelParent;

    public void CoinInteractionAction(Coin coin)
    {
        if (modelParent == null) return;
        // Completes a running shake first, so that quick coins do not stack their distortions.
        modelParent.KillTweens(complete: true);
        modelParent.TweenShakeScale(shakeDuration, scaleStrength, scaleVibrato, 90f, true);
    }
}
