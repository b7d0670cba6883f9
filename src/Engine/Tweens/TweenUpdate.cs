namespace Mintline.Engine;

/// <summary>Which clock drives a tween.</summary>
public enum TweenUpdate
{
    /// <summary>Scaled frame time (stands still at time scale 0).</summary>
    Scaled,
    /// <summary>Real frame time, ignoring the time scale.</summary>
    Unscaled,
    /// <summary>Once per physics step, by the fixed step.</summary>
    Physics,
}
