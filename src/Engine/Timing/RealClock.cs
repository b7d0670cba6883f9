/*
 * Counts elapsed seconds on a Stopwatch that starts running when the clock is constructed.
 */
using System.Diagnostics;

namespace Mintline.Engine;

/// <summary>The real clock.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}
