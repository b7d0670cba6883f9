namespace Mintline.Engine;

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
