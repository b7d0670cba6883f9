using System.Numerics;
using Mintline.Engine;
using Velmora;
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

    public void SetAnimationSpeed() => ForBoth(a => a.SetFloat(Speed, PlayerAbilities.PressRateAnimationSpeed));

    public void StartPressing()
    {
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
        if (modelParent != null) modelParent.LocalPosition = Vector3.Zero;
    }
}

/// <summary>Receives the stamping clips' events and passes them to the press's hub.</summary>
public sealed class PressAnimationEventReceiver : Behaviour
{
    public PressEvents? PressEvents { get; set; }

    public void Press() => PressEvents?.PressEvent.Invoke();

    public void Throw() => PressEvents?.ThrowEvent.Invoke();
}

/// <summary>
/// Carries the press on the player: builds it for the press-power level in force, rebuilds it when a wall
/// or a purchase selects another press template, and turns the player's states into stamping commands.
/// </summary>
public sealed class PlayerModelParent : BaseM
{
    /// <summary>Played when the press-power level changes.</summary>
    [Authored] public SceneObject? creationParticle;

    private Press? _currentPress;
    private PressDataSO? _currentPressDataSO;
    private PressAnimation? _pressAnimation;

    public Press? CurrentPress => _currentPress;
    public PressAnimation? CurrentPressAnimation => _pressAnimation;

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallPressPowerWallInteraction.Register(register, ListenPressPowerWallInteraction, "Client", 1);
        GameSignals.CallPressPowerUpgraded.Register(register, ListenPressPowerUpgraded, "Client", 0);
        return base.TryRegister(register);
    }

    protected override void Start() => CreatePressObject();

    public void CreatePressObject()
    {
        if (_currentPress != null) Destroy(_currentPress.SceneObject);
        _currentPressDataSO = GameData.PressPowerData?.PressDataSO
            ?? throw new InvalidOperationException("PlayerModelParent: no press-power level is in force");
        var template = _currentPressDataSO.PressPrefab
            ?? throw new InvalidOperationException($"PlayerModelParent: the press \"{_currentPressDataSO.Id}\" has no template");
        _currentPress = Instantiate(template, Transform, false);
        _currentPress.SceneObject.SetActive(true);
        _pressAnimation = _currentPress.GetComponent<PressAnimation>();
        GameSignals.CallPressCreated.Invoke(_currentPress).Skip();
    }

    public void EnterMoveState() => _pressAnimation?.StartPressing();

    public void EnterPlinkoState()
    {
        _pressAnimation?.StopPressing();
        _pressAnimation?.EnterPlinko();
    }

    public void PlinkoCompleted() => _pressAnimation?.PlinkoCompleted();

    public void EnterFinishState() => _pressAnimation?.StopPressing();

    public Task ListenPressPowerWallInteraction(object? arg)
    {
        PlayCreationParticle();
        if (!ReferenceEquals(_currentPressDataSO, GameData.PressPowerData?.PressDataSO))
        {
            CreatePressObject();
            EnterMoveState();
        }
        return Task.CompletedTask;
    }

    public Task ListenPressPowerUpgraded(object? arg)
    {
        PlayCreationParticle();
        if (!ReferenceEquals(_currentPressDataSO, GameData.PressPowerData?.PressDataSO)) CreatePressObject();
        return Task.CompletedTask;
    }

    private void PlayCreationParticle() => ContentHooks.Play(creationParticle);
}

/// <summary>Lifts the player's model while it is inside at least one press area.</summary>
public sealed class PlayerHeight : Behaviour
{
    [Authored] public Transform? modelParent;

    private int _areaCount;

    public int AreaCount => _areaCount;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || other.GetComponent<BasePressArea>() == null) return;
        if (modelParent != null) modelParent.LocalPosition = new Vector3(0f, 0.15f, 0f);
        _areaCount++;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || other.GetComponent<BasePressArea>() == null) return;
        _areaCount--;
        if (_areaCount == 0 && modelParent != null) modelParent.LocalPosition = Vector3.Zero;
    }
}
