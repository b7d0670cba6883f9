/*
 * Shows a caption and a hand sliding to and fro, for two uses that share one panel. A created
 * level opens it and registers a pointer handler; the first touch removes that handler, raises the
 * play signal and closes the panel. The Plinko tutorial only opens and closes it, with its own
 * caption. The waiting flag records whether the pointer handler is registered, so both must change
 * together.
 */
using System.Numerics;
using Mintline.Engine;
using Velmora;
using Velmotility;

namespace Mintline.Game;

/// <summary>The swipe hint: opens with each level and starts it on the first touch; also the Plinko tutorial's hint.</summary>
public sealed class SwipeToPlayPanel : BaseM
{
    [Authored] public SceneObject? panel;
    [Authored] public Transform? hand;
    [Authored] public float handTargetXPosition = 250f;
    [Authored] public float handMovementDuration = 0.8f;

    /// <summary>The hint's caption: it starts a level, and on the Plinko board it says what a swipe does there.</summary>
    [Authored] public Text? caption;
    [Authored] public string playCaption = PlayCaption;
    [Authored] public string plinkoCaption = PlinkoCaption;

    public const string PlayCaption = "<b>SWIPE</b> TO PLAY";
    public const string PlinkoCaption = "<b>SWIPE</b> TO DROP COINS";

    private Vector3 _baseHandPosition;
    private bool _waitingForTouch;

    public bool IsWaitingForTouch => _waitingForTouch;

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallLevelCreated.Register(register, ListenLevelCreated, "Client", 0);
        GameSignals.CallPlinkoTutorialStart.Register(register, ListenPlinkoTutorialStart, "Client", 0);
        GameSignals.CallPlinkoTutorialEnd.Register(register, ListenPlinkoTutorialEnd, "Client", 0);
        // The pointer handler is registered outside this list, so it has to be dropped here too,
        // or a touch could still start play after unregistering.
        if (!register && _waitingForTouch) StopWaiting();
        return base.TryRegister(register);
    }

    protected override void Start()
    {
        // Both opening and closing put the hand back here; before Start has run the stored
        // position is zero.
        if (hand != null) _baseHandPosition = hand.LocalPosition;
    }

    public Task ListenLevelCreated(object? arg)
    {
        SetCaption(playCaption);
        OpenPanel();
        // A second level created before any touch must not register the handler again, or one
        // touch could raise play twice.
        if (!_waitingForTouch)
        {
            GameSignals.CallOnPointerDown.Register(true, ListenOnPointerDown, "Client", 0);
            _waitingForTouch = true;
        }
        return Task.CompletedTask;
    }

    public Task ListenOnPointerDown(PointerEventData e)
    {
        // Removed before play is raised, so later touches during the run do not start it again.
        StopWaiting();
        GameSignals.CallPlay.Invoke(null).Skip();
        ClosePanel();
        return Task.CompletedTask;
    }

    private void StopWaiting()
    {
        GameSignals.CallOnPointerDown.Register(false, ListenOnPointerDown, "Client", 0);
        _waitingForTouch = false;
    }

    public Task ListenPlinkoTutorialStart(object? arg)
    {
        // No pointer handler is registered here, so this hint by itself does not make a touch
        // raise play.
        SetCaption(plinkoCaption);
        OpenPanel();
        return Task.CompletedTask;
    }

    public Task ListenPlinkoTutorialEnd(object? arg)
    {
        ClosePanel();
        return Task.CompletedTask;
    }

    private void SetCaption(string text)
    {
        if (caption != null) caption.Content = text;
    }

    public void OpenPanel()
    {
        if (panel != null) panel.SetActive(true);
        if (hand == null) return;
        // Opening an open panel restarts the slide rather than stacking a second one.
        hand.KillTweens(complete: false);
        hand.LocalPosition = _baseHandPosition;
        hand.TweenLocalMoveX(handTargetXPosition, handMovementDuration)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(TweenUpdate.Unscaled);
    }

    public void ClosePanel()
    {
        if (hand != null)
        {
            hand.KillTweens(complete: true);
            // Set after the kill, because completing the tween can leave the hand at the slide's
            // end.
            hand.LocalPosition = _baseHandPosition;
        }
        if (panel != null) panel.SetActive(false);
    }
}
