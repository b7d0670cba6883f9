namespace Mintline.Game;

/// <summary>
/// The pitch of coins in a row: each coin within <see cref="Window"/> seconds of the one before climbs one step of a
/// major pentatonic scale, up to <see cref="MaxSemitones"/>; a longer pause starts again at the bottom.
/// </summary>
public sealed class PitchLadder
{
    private static readonly int[] Steps = { 0, 2, 4, 7, 9, 12, 14, 16, 19, 21, 24 };

    public float Window { get; init; } = 0.8f;

    public int MaxSemitones { get; init; } = 16;

    private int _step = -1;
    private float _last = float.NegativeInfinity;

    /// <summary>Semitones above the base for a coin at <paramref name="now"/> (seconds).</summary>
    public int NextSemitones(float now)
    {
        if (now - _last > Window || _step < 0) _step = 0;
        else if (_step + 1 < Steps.Length && Steps[_step + 1] <= MaxSemitones) _step++;
        _last = now;
        return Steps[_step];
    }

    /// <summary>The playback pitch factor for a coin at <paramref name="now"/>.</summary>
    public float Next(float now) => MathF.Pow(2f, NextSemitones(now) / 12f);
}
