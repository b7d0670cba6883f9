/*
 * Keeps keys sorted by time and interpolates between them; Key maintains the order that Evaluate's
 * forward scan relies on.
 */
using System.Numerics;

namespace Mintline.Engine;

/// <summary>Keys that move, turn or scale one transform, found by a path of child names from the animator's object ("" is the object itself).</summary>
public sealed class TransformCurve
{
    private readonly List<Keyframe> _keys = new();

    public TransformCurve(string path, CurveProperty property)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
        Property = property;
    }

    public string Path { get; }

    public CurveProperty Property { get; }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Adds a key; keys may come in any order.</summary>
    public TransformCurve Key(float time, Vector3 value, Ease ease = Ease.Linear)
    {
        if (!(time >= 0f) || float.IsInfinity(time)) throw new ArgumentOutOfRangeException(nameof(time), time, "TransformCurve: a key time must be finite and not negative");
        if (!Mathx.IsFinite(value)) throw new ArgumentException($"TransformCurve: key value is not finite: {value}", nameof(value));
        // Walks back from the end past later keys, so a key with an equal time lands after those
        // already there.
        int i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > time) i--;
        _keys.Insert(i, new Keyframe(time, value, ease));
        return this;
    }

    /// <summary>
    /// Holds the first value before the first key and the last value after the last one; without
    /// keys the result is zero.
    /// </summary>
    public Vector3 Evaluate(float time)
    {
        if (_keys.Count == 0) return Vector3.Zero;
        if (time <= _keys[0].Time) return _keys[0].Value;
        for (int i = 1; i < _keys.Count; i++)
        {
            var b = _keys[i];
            // Stops at the first key at or after the time. With keys at 1 and 3, time 1.5 gives a
            // span of 2 and t = 0.25, shaped by the later key's ease.
            if (time > b.Time) continue;
            var a = _keys[i - 1];
            float span = b.Time - a.Time;
            float t = span <= 0f ? 1f : (time - a.Time) / span;
            return Vector3.Lerp(a.Value, b.Value, Easing.Evaluate(b.Ease, t));
        }
        return _keys[^1].Value;
    }
}
