namespace Mintline.Engine;

/// <summary>How a rotation tween reaches its end.</summary>
public enum RotationMode
{
    /// <summary>The shortest rotation to the end orientation.</summary>
    Shortest,
    /// <summary>The Euler angles are interpolated literally: 360 on an axis is a full turn.</summary>
    FullAngle,
    /// <summary>The Euler angles are a rotation added about the world (or parent) axes.</summary>
    AddWorld,
    /// <summary>The Euler angles are a rotation added about the object's own axes.</summary>
    AddLocal,
}
