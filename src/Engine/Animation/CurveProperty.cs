namespace Mintline.Engine;

/// <summary>What a <see cref="TransformCurve"/> drives on its transform.</summary>
public enum CurveProperty
{
    LocalPosition,
    /// <summary>Euler angles in degrees, interpolated literally (360 is a full turn).</summary>
    LocalEulerAngles,
    LocalScale,
}
