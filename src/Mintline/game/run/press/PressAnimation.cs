/*
 * Drives the press and hand animators together: each parameter setter goes through ForBoth, so
 * both controllers get the same value and a missing one is skipped. The area methods choose
 * between two stroke flags, and StopPressing clears both before firing the idle trigger. Speed is
 * read from PlayerAbilities when the rate signal arrives. Start links the clip-event receiver
 * below this object to the event hub, and the Plinko methods move only the model.
 */
using System.Numerics;
using Mintline.Engine;
using Velmotility;

namespace Mintline.Game;

/// <summary>
/// The stamping animation of a press: two controllers (the press and the hand that feeds it) whose stroke
/// kind and speed the game sets; the clips' events reach the receiver, which raises the press and throw.
/// </summary>
public sealed class PressAnimation : BaseM
{
    private static readonly int RoadPressMove = Animator.StringToHash("RoadPressMove");
    private static readonly int WallPressMove = Animator.StringToHash("WallPressMove");
    private static readonly int Idle = Animator.StringToHash("Idle");
    private static readonly int Speed = Animator.StringToHash("Speed");

    [Authored] public Animator? pressAnimator;
    [Authored] public Animator? handAnimator;
    [Authored] public PressEvents? pressEvents;
    [Authored] public Transform? modelParent;

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallPressRateAnimationSpeedUpdated.Register(register, ListenPressRateAnimationSpeedUpdated, "Client", 0);
        return base.TryRegister(register);
    }

    protected override void Start()
    {
        // Until this handover the receiver's hub is null, and its Press and Throw raise nothing.
        var receiver = GetComponentInChildren<PressAnimationEventReceiver>(true);
        if (receiver != null) receiver.PressEvents = pressEvents;
    }

    public Task ListenPressRateAnimationSpeedUpdated(object? arg)
    {
        SetAnimationSpeed();
        return Task.CompletedTask;
    }

    private void ForBoth(Action<Animator> action)
    {
        if (pressAnimator != null) action(pressAnimator);
        if (handAnimator != null) action(handAnimator);
    }

    public void SetRoadPressMove(bool value) => ForBoth(a => a.SetBool(RoadPressMove, value));

    public void SetWallPressMove(bool value) => ForBoth(a => a.SetBool(WallPressMove, value));

    /// <summary>
    /// The value comes from PlayerAbilities, not from the signal, so it must be up to date before
    /// the signal is raised.
    /// </summary>
    public void SetAnimationSpeed() => ForBoth(a => a.SetFloat(Speed, PlayerAbilities.PressRateAnimationSpeed));

    public void StartPressing()
    {
        // The other stroke's flag is cleared first, so this switch never leaves both flags true.
        SetWallPressMove(false);
        SetRoadPressMove(true);
    }

    public void EnterRoadPressAreaAction() => StartPressing();

    public void EnterWallPressAreaAction()
    {
        SetRoadPressMove(false);
        SetWallPressMove(true);
    }

    // The finish area uses the wall stroke.
    public void EnterFinishPressAreaAction() => EnterWallPressAreaAction();

    public void StopPressing()
    {
        SetWallPressMove(false);
        SetRoadPressMove(false);
        ForBoth(a => a.SetTrigger(Idle));
    }

    public void EnterPlinko() => modelParent?.TweenLocalMoveZ(-5f, 1f).SetEase(Ease.Linear);

    public void PlinkoCompleted()
    {
        // Resets all three axes at once, although EnterPlinko slides only z, to -5 over one
        // second.
        if (modelParent != null) modelParent.LocalPosition = Vector3.Zero;
    }
}
