using System.Globalization;
using System.Numerics;
using Mintline.Engine;
using Velmora;
using Velmotility;

namespace Mintline.Game;

/// <summary>
/// The Plinko board: treadmill coins pile up on its stack, the hand drops them through the pegs into the pots,
/// and when every collected coin is banked the player runs on.
/// A finale that can never complete does not hang the level: once the player has arrived, if the stack is empty,
/// the hand holds nothing and no coin has been collected, dropped or banked for <see cref="graceSeconds"/> of game
/// time, the coins still out are given up and the finale completes as if the last one had been banked.
/// A coin that comes to rest among the pegs (balanced on one, or wedged) is nudged sideways after
/// <see cref="stuckSeconds"/>, so a finale never waits on it.
/// </summary>
public sealed class Plinko : Behaviour
{
    public const string TutorialKey = "PlinkoTutorialCompleted";

    [Authored] public PlinkoEvents? plincoEvents;
    [Authored] public Transform? stackPoint;
    [Authored] public Transform? PlinkoEndPoint;
    [Authored] public PlinkoHand? hand;
    [Authored] public float graceSeconds = 4f;
    [Authored] public float stuckSeconds = 0.6f;
    [Authored] public float nudgeSpeed = 0.8f;

    // Below this a let-go coin counts as resting (m/s).
    private const float RestingSpeed = 0.05f;

    private readonly List<Coin> _coins = new();
    private readonly HashSet<Coin> _taken = new();
    private readonly List<(Rigidbody body, float still)> _falling = new();
    private int _collectedCoinCount;
    private int _gainedCoinCount;
    private int _stackedCoinCount;
    private Player? _player;
    private bool _completed;
    private float _quietSeconds;

    public int CoinCount => _coins.Count;
    public int CollectedCoinCount => _collectedCoinCount;
    public int GainedCoinCount => _gainedCoinCount;
    public bool IsCompleted => _completed;

    public void PlayerInteractionAction(Player player)
    {
        _player = player;
        _quietSeconds = 0f;
        player.PlinkoInteraction(this);
        if (!SaveStore.GetBool(TutorialKey, false)) GameSignals.CallPlinkoTutorialStart.Invoke(null).Skip();
    }

    public void CoinInteractionAction(Coin coin)
    {
        // A coin is taken once, even if it touches the detector again on its way to the stack.
        if (!_taken.Add(coin)) return;
        coin.PlinkoInteraction(this);
        _coins.Add(coin);
        _collectedCoinCount += 1;
        _stackedCoinCount += 1;
        _quietSeconds = 0f;
    }

    public Vector3 GetCoinStackPosition()
    {
        var p = stackPoint != null ? stackPoint.Position : Transform.Position;
        return p + new Vector3(0f, 0.1f * _stackedCoinCount, 0f);
    }

    public Coin? GetACoin()
    {
        // A stacked coin destroyed meanwhile (it cannot be) would otherwise jam the hand.
        while (_coins.Count > 0)
        {
            var coin = _coins[^1];
            _coins.RemoveAt(_coins.Count - 1);
            _quietSeconds = 0f;
            if (coin == null) continue;
            if (coin.GetComponent<Rigidbody>() is { } body) _falling.Add((body, 0f));
            return coin;
        }
        return null;
    }

    public void GainCoin()
    {
        _gainedCoinCount += 1;
        _stackedCoinCount -= 1;
        _quietSeconds = 0f;
        if (_collectedCoinCount == _gainedCoinCount) Complete();
    }

    private void Complete()
    {
        if (_completed) return;
        _completed = true;
        plincoEvents?.PlinkoCompletedEvent.Invoke();
        _player?.PlinkoCompletedAction(this);
    }

    protected override void Update()
    {
        NudgeRestingCoins();
        if (_player == null || _completed) return;
        bool idle = _coins.Count == 0 && (hand == null || hand.currentCoin == null);
        if (!idle)
        {
            _quietSeconds = 0f;
            return;
        }
        _quietSeconds += Time.DeltaTime;
        if (_quietSeconds >= graceSeconds) Complete();
    }

    private void NudgeRestingCoins()
    {
        for (int i = _falling.Count - 1; i >= 0; i--)
        {
            var (body, still) = _falling[i];
            if (body == null)
            {
                _falling.RemoveAt(i); // banked or lost
                continue;
            }
            // In the hand, or flying into a pot: not resting.
            if (body.IsKinematic || body.Velocity.Length() >= RestingSpeed) still = 0f;
            else if ((still += Time.DeltaTime) >= stuckSeconds)
            {
                body.Velocity = new Vector3(EngineRandom.Range(0, 2) == 0 ? -nudgeSpeed : nudgeSpeed, nudgeSpeed * 0.5f, 0f);
                still = 0f;
            }
            _falling[i] = (body, still);
        }
    }
}

public sealed class PlinkoEvents : Behaviour
{
    [Authored] public EngineEvent<Player> PlayerInteractionEvent = new();
    [Authored] public EngineEvent<Coin> CoinInteractionEvent = new();
    [Authored] public EngineEvent PlinkoCompletedEvent = new();
}

public sealed class PlinkoPlayerDetector : Behaviour, IPlayerInteractable
{
    [Authored] public PlinkoEvents? plinkoEvents;
    [Authored] public Collider? detectorCollider;

    private bool _used;

    public void PlayerInteraction(Player player)
    {
        // The board reacts once, even to a second contact within the same physics step.
        if (_used) return;
        _used = true;
        if (detectorCollider != null) detectorCollider.Enabled = false;
        plinkoEvents?.PlayerInteractionEvent.Invoke(player);
    }
}

public sealed class PlinkoCoinDetector : Behaviour, ICoinInteractable
{
    [Authored] public PlinkoEvents? plinkoEvents;

    public void CoinInteraction(Coin coin) => plinkoEvents?.CoinInteractionEvent.Invoke(coin);
}

public sealed class PlinkoCamera : Behaviour
{
    [Authored] public VirtualCamera? cam;

    public void PlayerInteractionAction(Player player)
    {
        if (cam != null) cam.Enabled = true;
    }

    public void PlinkoCompletedAction()
    {
        if (cam != null) cam.Enabled = false;
    }
}

public sealed class PlinkoModelParent : Behaviour
{
    public void PlayerInteractionAction(Player player)
        => Transform.TweenLocalRotate(new Vector3(-90f, 0f, 0f), 0.75f, RotationMode.Shortest);

    public void PlinkoCompletedAction()
        => Transform.TweenLocalRotate(Vector3.Zero, 0.75f, RotationMode.Shortest);
}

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

/// <summary>Takes the top coin of the stack into the hand and lets it go over the board.</summary>
public sealed class PlinkoHand : Behaviour
{
    [Authored] public Plinko? plinko;
    [Authored] public Transform? coinSpawnParent;
    [Authored] public PlinkoHandAnimation? plinkoHandAnimation;

    public Coin? currentCoin;

    public void GetCoin()
    {
        var coin = plinko?.GetACoin();
        if (coin == null) return;
        currentCoin = coin;
        coin.SpawnInHand(coinSpawnParent ?? Transform);
    }

    public void DropCoin()
    {
        if (currentCoin == null)
        {
            plinkoHandAnimation?.DropCycleEnded();
            return;
        }
        currentCoin.DropForPlinko();
        currentCoin = null;
        if (plinko != null && plinko.CoinCount > 0) plinkoHandAnimation?.DropCoin();
        else plinkoHandAnimation?.DropCycleEnded();
    }
}

/// <summary>
/// Quickens the hand's drop animation while the stack is tall, so a big haul does not keep the player at the
/// board for a minute; the last coins go at the calm pace, when each drop is worth aiming.
/// </summary>
public sealed class PlinkoHandPace : Behaviour
{
    [Authored] public Plinko? plinko;
    [Authored] public Animator? handAnimator;
    /// <summary>Seconds per take-and-drop with a short stack; the drop clip is authored at this length.</summary>
    [Authored] public float cycleSeconds = 0.5f;
    /// <summary>Seconds per take-and-drop with <see cref="fastStack"/> coins or more waiting.</summary>
    [Authored] public float fastCycleSeconds = 0.5f;
    [Authored] public int fastStack = 30;

    public float CycleSeconds(int stacked)
    {
        float t = fastStack <= 0 ? 1f : Math.Clamp(stacked / (float)fastStack, 0f, 1f);
        return cycleSeconds + (fastCycleSeconds - cycleSeconds) * t;
    }

    protected override void Update()
    {
        if (handAnimator == null || plinko == null) return;
        float cycle = CycleSeconds(plinko.CoinCount);
        handAnimator.Speed = cycle > 0f ? cycleSeconds / cycle : 1f;
    }
}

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

/// <summary>On the animated hand model: the drop animation's events go to the hand.</summary>
public sealed class PlinkoHandAnimationEventReceiver : Behaviour
{
    public PlinkoHandAnimation? plinkoHandAnimation;

    protected override void Start() => plinkoHandAnimation = GetComponentInParent<PlinkoHandAnimation>(true);

    public void GetCoin() => (plinkoHandAnimation ??= GetComponentInParent<PlinkoHandAnimation>(true))?.GetCoinAnimationAction();

    public void DropCoin() => (plinkoHandAnimation ??= GetComponentInParent<PlinkoHandAnimation>(true))?.DropCoinAnimationAction();
}

/// <summary>The hand follows drags across the board within its limits.</summary>
public sealed class PlinkoHandMovement : Behaviour
{
    [Authored] public float posXLimit = 2f;
    [Authored] public float posXRightGap = 0.5f;
    [Authored] public float swerveSpeed = 0.01f;
    [Authored] public float swerveFactor = 1f;
    [Authored] public float swerveSmoothTime = 0.08f;

    private float _refVelocity;
    private float _targetXPosition;
    private float _swerveSpeed;
    private bool _following;

    public float TargetXPosition => _targetXPosition;
    public bool IsFollowing => _following;

    protected override void Start() => SetValues();

    public void SetValues() => _swerveSpeed = swerveSpeed * swerveFactor;

    public void ScaleUpCompleted()
    {
        GameSignals.CallOnDrag.Register(true, ListenOnDrag, "Client", 0);
        _following = true;
    }

    public Task ListenOnDrag(PointerEventData eventData)
    {
        Move(eventData.Delta.X);
        return Task.CompletedTask;
    }

    public void Move(float horizontalPixels)
        => _targetXPosition = Math.Clamp(_targetXPosition + horizontalPixels * _swerveSpeed, -posXLimit, posXLimit + posXRightGap);

    protected override void Update()
    {
        if (!_following) return;
        var p = Transform.LocalPosition;
        float x = Smoothing.SmoothDamp(p.X, _targetXPosition, ref _refVelocity, swerveSmoothTime, Time.DeltaTime);
        Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    public void PlinkoCompletedAction()
    {
        GameSignals.CallOnDrag.Register(false, ListenOnDrag, "Client", 0);
        _following = false;
    }

    protected override void OnDestroy() => GameSignals.CallOnDrag.Register(false, ListenOnDrag, "Client", 0);
}

/// <summary>A pot at the bottom of the board: pays each coin it takes its value times both factors.</summary>
public sealed class CoinPot : Behaviour
{
    [Authored] public float valueFactor = 1f;
    [Authored] public Transform? modelParent;
    [Authored] public Plinko? plinko;
    [Authored] public SceneObject? particle;

    protected override void Start()
    {
        var box = GameData.PlinkoUpgradeData?.BoxObject;
        if (modelParent == null || box == null) return;
        if (modelParent.ChildCount > 0) DestroyImmediate(modelParent.GetChild(0).SceneObject);
        var copy = Instantiate(box, modelParent);
        copy.Transform.LocalRotation = Rotation.Euler(0f, 180f, 0f);
        if (!copy.ActiveSelf) copy.SetActive(true);
    }

    public float GetValueFactor() => valueFactor * (GameData.PlinkoUpgradeData?.ValueFactor ?? 1f);

    public void CoinInteraction(Coin coin) => coin.CoinPotInteraction(this);

    public void GainCoin(Coin coin)
    {
        GameSignals.CallGainMoney.Invoke(coin.CoinDataSO.Value * GetValueFactor()).Skip();
        plinko?.GainCoin();
        if (modelParent != null)
        {
            modelParent.KillTweens(complete: true);
            modelParent.TweenScale(1.1f, 0.1f).SetLoops(2, LoopType.Yoyo);
        }
        ContentHooks.Play(particle);
    }
}

public sealed class CoinPotDetector : Behaviour, ICoinInteractable
{
    public CoinPot? coinPot;

    protected override void Start() => coinPot = GetComponentInParent<CoinPot>(true);

    public void CoinInteraction(Coin coin)
    {
        coinPot ??= GetComponentInParent<CoinPot>(true);
        if (coinPot != null) coin.CoinPotInteraction(coinPot);
    }
}

public sealed class CoinPotUI : Behaviour
{
    [Authored] public CoinPot? coinPot;
    [Authored] public WorldText? valueFactorText;

    protected override void Start() => SetText();

    public static string FormatFactor(float factor) => factor.ToString("0.0", CultureInfo.CurrentCulture) + "×";

    public void SetText()
    {
        if (coinPot != null && valueFactorText != null) valueFactorText.Content = FormatFactor(coinPot.GetValueFactor());
    }
}
