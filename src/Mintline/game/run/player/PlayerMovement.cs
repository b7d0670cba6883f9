using System.Numerics;
using Mintline.Engine;
using Velmotility;

namespace Mintline.Game;

/// <summary>Tuning of the player's motion.</summary>
public sealed class PlayerMoveDataSO
{
    /// <summary>Forward speed while running, world units per second; also scales the press animation.</summary>
    public float MoveSpeed { get; init; } = 8f;

    /// <summary>Forward speed once the press has entered the finish area.</summary>
    public float FinishSpeed { get; init; } = 5f;

    public float SwerveSpeed { get; init; } = 0.01f;
    public float SwerveSpeedFactor { get; init; } = 1f;

    /// <summary>Smoothing time of the lateral follow, seconds.</summary>
    public float SwerveSmoothTime { get; init; } = 0.08f;

    /// <summary>Fraction of the road's half width the player may use.</summary>
    public float RoadEdgeGapFactor { get; init; } = 0.85f;
}

/// <summary>The critically damped spring used to follow a moving target without overshoot.</summary>
public static class Smoothing
{
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float t = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / t;
        float k = omega * dt;
        float e = 1f / (1f + k + 0.48f * k * k + 0.235f * k * k * k);
        float c = current - target;
        float m = (velocity + omega * c) * dt;
        velocity = (velocity - omega * m) * e;
        float result = target + (c + m) * e;
        if ((target - current > 0f) == (result > target))
        {
            result = target;
            velocity = 0f;
        }
        return result;
    }
}

/// <summary>Runs the player forward along +z and slides it toward the lateral target that drags move.</summary>
public sealed class PlayerMovement : BaseM
{
    [Authored] public PlayerMoveDataSO playerMoveDataSO = new();

    private float _refVelocity;
    private float _targetXPosition;
    private float _posXLimit;
    private float _swerveSpeed;
    private float _speed;

    public float TargetXPosition => _targetXPosition;
    public float PosXLimit => _posXLimit;
    public float Speed => _speed;

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallOnFinishPressArea.Register(register, ListenOnFinishPressArea, "Client", 0);
        return base.TryRegister(register);
    }

    protected override void Start() => SetValues();

    public void SetValues()
    {
        var road = Road.Instance ?? throw new InvalidOperationException("PlayerMovement: the level has no road");
        _posXLimit = road.HalfWidthOfTheRoad * playerMoveDataSO.RoadEdgeGapFactor;
        _swerveSpeed = playerMoveDataSO.SwerveSpeed * playerMoveDataSO.SwerveSpeedFactor;
        _speed = playerMoveDataSO.MoveSpeed;
    }

    /// <summary>Moves the lateral target by the drag's horizontal pixels since the previous drag event.</summary>
    public void OnDrag(float horizontalPixels)
        => _targetXPosition = Math.Clamp(_targetXPosition + horizontalPixels * _swerveSpeed, -_posXLimit, _posXLimit);

    public void SetPosition()
    {
        float dt = Time.DeltaTime;
        var p = Transform.Position;
        float x = Smoothing.SmoothDamp(p.X, _targetXPosition, ref _refVelocity, playerMoveDataSO.SwerveSmoothTime, dt);
        float z = p.Z + _speed * dt;
        Transform.Position = new Vector3(x, p.Y, z);
    }

    public Task ListenOnFinishPressArea(object? arg)
    {
        _speed = playerMoveDataSO.FinishSpeed;
        return Task.CompletedTask;
    }

    public void PlinkoCompletedAction(Plinko plinko)
    {
        if (plinko.PlinkoEndPoint != null) Transform.Position = plinko.PlinkoEndPoint.Position;
    }
}
