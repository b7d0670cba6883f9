/*
 * Combines steady forward motion with a damped sideways follow. Drag events only move a clamped
 * target x; SetPosition, called each frame by the move state, does the actual moving. Start must
 * set the limit and speeds first, since until then both are zero and nothing moves.
 */
using System.Numerics;
using Mintline.Engine;
using Velmotility;

namespace Mintline.Game;

/// <summary>Runs the player forward along +z and slides it toward the lateral target that drags move.</summary>
public sealed class PlayerMovement : BaseM
{
    [Authored] public PlayerMoveDataSO playerMoveDataSO = new();

    /// <summary>
    /// Carried from frame to frame by SmoothDamp; resetting it would make the slide jerk.
    /// </summary>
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
        // With the default values, 2 * 0.85 keeps x within -1.7 to 1.7.
        _posXLimit = road.HalfWidthOfTheRoad * playerMoveDataSO.RoadEdgeGapFactor;
        // By default 0.01 units per pixel, so a 100 pixel drag shifts the target by 1.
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
        // Stays in force until SetValues runs again; steering is unaffected.
        _speed = playerMoveDataSO.FinishSpeed;
        return Task.CompletedTask;
    }

    public void PlinkoCompletedAction(Plinko plinko)
    {
        // Puts the player at the board's end point; without one it stays where it is.
        if (plinko.PlinkoEndPoint != null) Transform.Position = plinko.PlinkoEndPoint.Position;
    }
}
