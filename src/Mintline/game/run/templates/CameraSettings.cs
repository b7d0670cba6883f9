using System.Numerics;

namespace Mintline.Game;

public sealed class CameraSettings
{
    /// <summary>Fraction of the road's half width within which the camera target may move sideways.</summary>
    public float TargetRoadEdgeGapFactor { get; set; } = 0.45f;
    public float TargetSmoothTime { get; set; } = 0.25f;
    /// <summary>Where the player camera sits relative to the camera target, metres.</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 7.5f, -11f);
    /// <summary>The player camera's starting rotation, degrees (x tilts down).</summary>
    public Vector3 Rotation { get; set; } = new(27f, 0f, 0f);
    public float FieldOfView { get; set; } = 60f;
    public float PositionDamping { get; set; } = 0.05f;
    public float BlendTime { get; set; } = 1f;
}
