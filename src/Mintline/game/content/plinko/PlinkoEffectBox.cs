using Mintline.Engine;

namespace Mintline.Game;

/// <summary>A decorative box of the board that slides away when the player arrives.</summary>
public sealed class PlinkoEffectBox : Behaviour
{
    public void PlayerInteractionAction(Player player)
    {
        Tweens.DelayedCall(0.5f, () =>
        {
            if (this == null) return;
            Transform.TweenLocalMoveZ(1f, 1f).SetEase(Ease.Linear).SetUpdate(TweenUpdate.Physics)
                .OnComplete(() => SceneObject.SetActive(false));
        }, ignoreTimeScale: true).SetTarget(Transform);
    }
}
