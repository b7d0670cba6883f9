using Mintline.Engine;
using Velmora;
using Velmotility;

namespace Mintline.Game;

/// <summary>
/// Turns the press rate into the stamping animation's playback speed: 1 at the lowest rate, up to the
/// forward speed times the press's radius at the highest, linear in between.
/// </summary>
public sealed class PressRateManager : BaseM
{
    [Authored] public PlayerMoveDataSO playerMoveDataSO = new();
    [Authored] public PressRateUpgradeSO? pressRateUpgradeSO;

    private readonly float _minAnimationSpeed = 1f;
    private float _maxAnimationSpeed = 1f;
    private Press? _currentPress;

    public float MaxAnimationSpeed => _maxAnimationSpeed;

    private float First => pressRateUpgradeSO?.FirstPressRateValue ?? 0f;
    private float Max => pressRateUpgradeSO?.MaxPressRateValue ?? 0f;

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallPressCreated.Register(register, ListenPressCreated, "Client", 0);
        GameSignals.CallPressRateUpgraded.Register(register, ListenPressRateUpgraded, "Client", 0);
        GameSignals.CallPressRateWallInteraction.Register(register, ListenPressRateWallInteraction, "Client", 0);
        return base.TryRegister(register);
    }

    public Task ListenPressCreated(Press? arg)
    {
        _currentPress = arg;
        SetMaxAnimationSpeed();
        SetAnimationSpeed();
        return Task.CompletedTask;
    }

    public Task ListenPressRateUpgraded(object? arg)
    {
        SetAnimationSpeed();
        return Task.CompletedTask;
    }

    public Task ListenPressRateWallInteraction(float arg)
    {
        // Clamp by hand so that a table whose maximum lies below its first value cannot throw.
        float r = PlayerAbilities.PressRate + arg;
        PlayerAbilities.PressRate = MathF.Min(MathF.Max(r, First), MathF.Max(First, Max));
        SetAnimationSpeed();
        return Task.CompletedTask;
    }

    public void SetMaxAnimationSpeed()
        => _maxAnimationSpeed = _currentPress != null ? playerMoveDataSO.MoveSpeed * _currentPress.Radius : 1f;

    public void SetAnimationSpeed()
    {
        float f = First, m = Max, r = PlayerAbilities.PressRate;
        float t = f == m ? 0f : Math.Clamp((r - f) / (m - f), 0f, 1f);
        PlayerAbilities.PressRateAnimationSpeed = _minAnimationSpeed + t * (_maxAnimationSpeed - _minAnimationSpeed);
        GameSignals.CallPressRateAnimationSpeedUpdated.Invoke(null).Skip();
    }
}
