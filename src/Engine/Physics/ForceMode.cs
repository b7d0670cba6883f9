namespace Mintline.Engine;

public enum ForceMode
{
    /// <summary>A continuous force over the next step (mass-dependent).</summary>
    Force,
    /// <summary>A continuous acceleration over the next step (ignores mass).</summary>
    Acceleration,
    /// <summary>An instant kick (mass-dependent).</summary>
    Impulse,
    /// <summary>An instant change of velocity (ignores mass).</summary>
    VelocityChange,
}
