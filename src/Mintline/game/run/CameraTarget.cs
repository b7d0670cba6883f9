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
