/*
 * Tweens the model's local rotation to -90 about x on player interaction and back to zero on
 * completion, 0.75 seconds each way.
 */
using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

public sealed class PlinkoModelParent : Behaviour
{
    public void PlayerInteractionAction(Player player)
        => Transform.TweenLocalRotate(new Vector3(-90f, 0f, 0f), 0.75f, RotationMode.Shortest);

    public void PlinkoCompletedAction()
        => Transform.TweenLocalRotate(Vector3.Zero, 0.75f, RotationMode.Shortest);
}
