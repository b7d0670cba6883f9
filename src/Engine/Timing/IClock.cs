namespace Mintline.Engine;

/// <summary>Where the frame loop reads the passing of time from.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock was created.</summary>
    double Now { get; }
}
