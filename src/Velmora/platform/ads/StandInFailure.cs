namespace Velmora.Platform;

/// <summary>How a desktop ad service misbehaves, whatever its rates say.</summary>
public enum StandInFailure
{
    None,
    /// <summary>The service never reports that it started.</summary>
    NeverInitialise,
    /// <summary>Every load fails (no fill).</summary>
    FailToLoad,
    /// <summary>Every show fails to display.</summary>
    FailToDisplay,
}
