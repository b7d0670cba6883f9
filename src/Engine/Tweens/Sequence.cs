/*
 * Builds a timeline through chained calls that act on a pooled TweenCore behind a Tween handle.
 * The placing methods ask Tweens.SequenceFor for the core and do nothing when it gives null, while
 * the settings go through the Tween, which checks its own version. The struct holds only that
 * handle, so its copies act on the same sequence. Call order matters: Append, AppendInterval and
 * AppendCallback work from the duration reached so far.
 */
namespace Mintline.Engine;

/// <summary>Handle of a sequence: tweens and callbacks placed on one timeline.</summary>
public readonly struct Sequence
{
    private readonly Tween _tween;

    internal Sequence(TweenCore core) => _tween = new Tween(core);

    internal Tween AsTween => _tween;

    public bool IsActive => _tween.IsActive;

    public float Duration => _tween.Duration;

    /// <summary>Places the tween after everything so far.</summary>
    public Sequence Append(Tween tween)
    {
        if (Tweens.SequenceFor(_tween) is { } s) Tweens.AddChild(s, tween, s.Duration, setAppend: true);
        return this;
    }

    /// <summary>Runs the tween together with the last appended one.</summary>
    public Sequence Join(Tween tween)
    {
        if (Tweens.SequenceFor(_tween) is { } s) Tweens.AddChild(s, tween, s.LastAppendStart, setAppend: false);
        return this;
    }

    /// <summary>Places the tween at a time on the timeline.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (Tweens.SequenceFor(_tween) is { } s) Tweens.AddChild(s, tween, Tweens.CheckTime(atSeconds, nameof(atSeconds)), setAppend: false);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        // An interval adds no child, it only lengthens Duration, where the next Append starts.
        // LastAppendStart stays put, so a Join after an interval still starts beside the last
        // appended tween, not after the gap.
        if (Tweens.SequenceFor(_tween) is { } s) s.Duration += Tweens.CheckTime(seconds, nameof(seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        // The callback is placed at the present end of the timeline, so tweens appended later
        // start at or after it.
        if (Tweens.SequenceFor(_tween) is { } s) Tweens.AddCallback(s, s.Duration, callback);
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        if (Tweens.SequenceFor(_tween) is { } s) Tweens.AddCallback(s, Tweens.CheckTime(atSeconds, nameof(atSeconds)), callback);
        return this;
    }

    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _tween.SetLoops(loops, type);
        return this;
    }

    public Sequence SetDelay(float seconds)
    {
        _tween.SetDelay(seconds);
        return this;
    }

    public Sequence SetId(object? id)
    {
        _tween.SetId(id);
        return this;
    }

    public Sequence SetTarget(object? target)
    {
        _tween.SetTarget(target);
        return this;
    }

    public Sequence SetUpdate(TweenUpdate update)
    {
        _tween.SetUpdate(update);
        return this;
    }

    public Sequence SetUpdate(bool ignoreTimeScale)
    {
        _tween.SetUpdate(ignoreTimeScale);
        return this;
    }

    public Sequence OnComplete(Action? action)
    {
        _tween.OnComplete(action);
        return this;
    }

    public void Kill(bool complete = false) => _tween.Kill(complete);

    public void Complete() => _tween.Kill(true);
}
