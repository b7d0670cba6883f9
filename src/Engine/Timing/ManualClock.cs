namespace Mintline.Engine;

/// <summary>A clock that moves only when told to: tests and headless runs are deterministic with it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "ManualClock: a step must be finite and not negative");
        Now += seconds;
    }
}
