/*
 * Keeps one press instance under the player and swaps it when the level's press data changes.
 * Start builds the first press; later both press-power listeners play the particle and compare the
 * data in GameData with the data last built from. Only a different reference leads to
 * CreatePressObject, which replaces the instance, refreshes the cached animation and announces the
 * press. The state methods forward to that animation and do nothing before a press exists.
 */
using Mintline.Engine;
using Velmora;
using Velmotility;

namespace Mintline.Game;

/// <summary>
/// Carries the press on the player: builds it for the press-power level in force, rebuilds it when a wall
/// or a purchase selects another press template, and turns the player's states into stamping commands.
/// </summary>
public sealed class PlayerModelParent : BaseM
{
    /// <summary>Played when the press-power level changes.</summary>
    [Authored] public SceneObject? creationParticle;

    private Press? _currentPress;
    /// <summary>
    /// Data the current press was built from; two levels sharing one PressDataSO object keep the
    /// same press.
    /// </summary>
    private PressDataSO? _currentPressDataSO;
    private PressAnimation? _pressAnimation;

    public Press? CurrentPress => _currentPress;
    public PressAnimation? CurrentPressAnimation => _pressAnimation;

    protected override bool TryRegister(bool register)
    {
        // Order 1 runs after order 0 listeners, so the level read from GameData can already be the
        // new one.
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
        // Sent last, once the press is active: PressRateManager recomputes the top animation speed
        // from its Radius, so 8 × 0.5 gives 4.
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
            // The new press has its own PressAnimation that was never told to start, and the
            // player is already running.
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

    private void PlayCreationParticle() => FeedbackEffects.Play(creationParticle);
}
