using System.Numerics;
using Mintline.Engine;
using Velmora;

namespace Mintline.Game;

/// <summary>The hand's growth, the tutorial wait and the "Drop" trigger of its animation.</summary>
public sealed class PlinkoHandAnimation : Behaviour
{
    public static readonly int Drop = Animator.StringToHash("Drop");

    [Authored] public PlinkoHandMovement? handMovement;
    [Authored] public Animator? handAnimator;
    [Authored] public PlinkoHand? plinkoHand;

    private bool _waitingForTutorial;
    private bool _dropping;   // grown and past the tutorial, until the board completes
    private bool _cycling;    // a drop cycle runs and will set "Drop" again while coins wait

    public bool IsWaitingForTutorial => _waitingForTutorial;

    protected override void Start() => Transform.LocalScale = Vector3.Zero;

    protected override void Update()
    {
        // A treadmill coin that reaches the stack after the hand found it empty would otherwise wait there for ever,
        // and the finale with it.
        if (_dropping && !_cycling && plinkoHand?.plinko is { CoinCount: > 0 }) DropCoin();
    }

    public void PlayerInteractionAction(Player player)
    {
        Transform.TweenScale(1f, 0.25f).SetDelay(0.75f).SetUpdate(TweenUpdate.Unscaled).OnComplete(() =>
        {
            if (SaveStore.GetBool(Plinko.TutorialKey, false))
            {
                ScaleUpCompleted();
                return;
            }
            _waitingForTutorial = true;
            GameSignals.CallOnDrag.Register(true, ListenOnDrag, "Client", 0);
        });
    }

    public Task ListenOnDrag(PointerEventData eventData)
    {
        StopWaiting();
        GameSignals.CallPlinkoTutorialEnd.Invoke(null).Skip();
        ScaleUpCompleted();
        SaveStore.Set(Plinko.TutorialKey, true);
        return Task.CompletedTask;
    }

    private void StopWaiting()
    {
        _waitingForTutorial = false;
        GameSignals.CallOnDrag.Register(false, ListenOnDrag, "Client", 0);
    }

    public void ScaleUpCompleted()
    {
        handMovement?.ScaleUpCompleted();
        _dropping = true;
        DropCoin();
    }

    public void DropCoin()
    {
        _cycling = true;
        handAnimator?.SetTrigger(Drop);
    }

    /// <summary>The hand let go with nothing left on the stack: the next coin to arrive starts a new cycle.</summary>
    public void DropCycleEnded() => _cycling = false;

    public void GetCoinAnimationAction() => plinkoHand?.GetCoin();

    public void DropCoinAnimationAction() => plinkoHand?.DropCoin();

    public void PlinkoCompletedAction()
    {
        // A finale given up while the tutorial waited closes the tutorial overlay; the tutorial stays to be done.
        if (_waitingForTutorial)
        {
            StopWaiting();
            GameSignals.CallPlinkoTutorialEnd.Invoke(null).Skip();
        }
        _dropping = false;
        Transform.TweenScale(0f, 0.25f);
    }

    protected override void OnDestroy() => GameSignals.CallOnDrag.Register(false, ListenOnDrag, "Client", 0);
}
