using System.Numerics;

namespace Mintline.Engine;

/// <summary>What a <see cref="TransformCurve"/> drives on its transform.</summary>
public enum CurveProperty
{
    LocalPosition,
    /// <summary>Euler angles in degrees, interpolated literally (360 is a full turn).</summary>
    LocalEulerAngles,
    LocalScale,
}

/// <summary>A value at a time; <see cref="Ease"/> shapes the segment that ends at this key.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value, Ease Ease = Ease.Linear);

/// <summary>Named moment of a clip: the animator calls <c>SendMessage(Function)</c> on its object.</summary>
public readonly record struct AnimationEvent(float Time, string Function);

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
        int i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > time) i--;
        _keys.Insert(i, new Keyframe(time, value, ease));
        return this;
    }

    public Vector3 Evaluate(float time)
    {
        if (_keys.Count == 0) return Vector3.Zero;
        if (time <= _keys[0].Time) return _keys[0].Value;
        for (int i = 1; i < _keys.Count; i++)
        {
            var b = _keys[i];
            if (time > b.Time) continue;
            var a = _keys[i - 1];
            float span = b.Time - a.Time;
            float t = span <= 0f ? 1f : (time - a.Time) / span;
            return Vector3.Lerp(a.Value, b.Value, Easing.Evaluate(b.Ease, t));
        }
        return _keys[^1].Value;
    }
}

/// <summary>
/// A procedural animation: a duration, whether it loops, transform curves and named events.
/// Built by code; shared by every animator that plays it.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<TransformCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float duration, bool loop)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "AnimationClip: the duration must be finite and not negative");
        if (loop && duration <= 0f) throw new ArgumentException("AnimationClip: a looping clip needs a duration above zero", nameof(duration));
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Duration = duration;
        Loop = loop;
    }

    public string Name { get; }

    public float Duration { get; }

    public bool Loop { get; }

    public IReadOnlyList<TransformCurve> Curves => _curves;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public TransformCurve AddCurve(string path, CurveProperty property)
    {
        var c = new TransformCurve(path, property);
        _curves.Add(c);
        return c;
    }

    /// <summary>Raises <paramref name="function"/> on the animator's object when playback passes <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, string function)
    {
        if (!(time >= 0f) || time > Duration) throw new ArgumentOutOfRangeException(nameof(time), time, $"AnimationClip: {Name}: an event must lie within the clip (0 to {Duration})");
        if (string.IsNullOrWhiteSpace(function)) throw new ArgumentException("AnimationClip: an event needs a function name", nameof(function));
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time) i--;
        _events.Insert(i, new AnimationEvent(time, function));
        return this;
    }
}
