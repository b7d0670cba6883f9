/*
 * Bobs the model with an endless tween that lives from Enter to Exit.
 */
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>Before the first touch: the model bobs up and down.</summary>
public sealed class PlayerIdleState : BaseState
{
    [Authored] public Transform? modelParent;

    public override void Enter()
    {
        if (modelParent == null) return;
        modelParent.TweenLocalMoveY(-0.25f, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    public override void Exit()
    {
        if (modelParent == null) return;
        // The tween never ends by itself, and left running it would overwrite the reset below.
        modelParent.KillTweens(complete: false);
        modelParent.LocalPosition = System.Numerics.Vector3.Zero;
    }
}
