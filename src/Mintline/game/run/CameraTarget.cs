using System.Numerics;
using Mintline.Engine;
using Velmotility;

namespace Mintline.Game;

/// <summary>
/// The invisible point the player camera follows: forward and height exactly as the player, sideways
/// smoothed and held within a band of the road.
/// </summary>
public sealed class CameraTarget : BaseM
{
    [Authored] public Transform? targetTransform;
    [Authored] public float roadEdgeGapFactor = 0.5f;
    [Authored] public float smoothTime = 0.2f;

    private float _posXLimit;
    private float _refVelocity;

    public float PosXLimit => _posXLimit;

    protected override bool TryRegister(bool register)
    {
        if (register)
        {
            var road = Road.Instance ?? throw new InvalidOperationException("CameraTarget: the level has no road");
            _posXLimit = road.HalfWidthOfTheRoad * roadEdgeGapFactor;
        }
        return base.TryRegister(register);
    }

    protected override void Update()
    {
        if (targetTransform == null) return;
        var target = targetTransform.Position;
        float goal = Math.Clamp(target.X, -_posXLimit, _posXLimit);
        float x = Smoothing.SmoothDamp(Transform.Position.X, goal, ref _refVelocity, smoothTime, Time.DeltaTime);
        Transform.Position = new Vector3(x, target.Y, target.Z);
    }
}

/// <summary>The player's virtual camera: narrows and tilts its view when the press reaches the finish area.</summary>
public sealed class PlayerCamera : BaseM
{
    private VirtualCamera? _playerCam;

    protected override bool TryRegister(bool register)
    {
        GameSignals.CallOnFinishPressArea.Register(register, ListenOnFinishPressArea, "Client", 0);
        return base.TryRegister(register);
    }

    protected override void Start() => _playerCam = GetComponent<VirtualCamera>();

    public Task ListenOnFinishPressArea(object? arg)
    {
        var cam = _playerCam ??= GetComponent<VirtualCamera>();
        if (cam != null) cam.TweenFieldOfView(40f, 1f);
        Transform.TweenLocalRotate(new Vector3(17.5f, 0f, 0f), 1f, RotationMode.Shortest);
        return Task.CompletedTask;
    }
}
