namespace Mintline.Engine;

/// <summary>
/// Handle of a running tween. Setters return the handle so calls chain. A handle whose tween has
/// finished or was killed is inert: setters do nothing and <see cref="IsActive"/> is false, even if
/// the pooled tween behind it now runs something else. <c>default(Tween)</c> is such an inert handle
/// (it is also what a tween on a destroyed target returns).
/// </summary>
public readonly struct Tween
{
    internal readonly TweenCore? Core;
    internal readonly int Version;

    internal Tween(TweenCore core)
    {
        Core = core;
        Version = core.Version;
    }

    public bool IsActive => Core is not null && Core.Alive && Core.Version == Version;

    internal TweenCore? Live => IsActive ? Core : null;

    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Seconds run since the tween was created, its delay included.</summary>
    public float Elapsed => (float)(Live?.Elapsed ?? 0);

    public object? Id => Live?.Id;

    public object? Target => Live?.Target;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c) c.Ease = ease;
        return this;
    }

    /// <summary>Runs <paramref name="loops"/> rounds; -1 runs for ever.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } c) Tweens.SetLoops(c, loops, type);
        return this;
    }

    /// <summary>Waits before the first round; start values are read when the delay has passed.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } c) Tweens.SetDelay(c, seconds);
        return this;
    }

    public Tween SetId(object? id)
    {
        if (Live is { } c) c.Id = id;
        return this;
    }

    /// <summary>Sets what <see cref="Tweens.Kill"/> finds the tween by (and whose destruction drops it).</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } c) Tweens.SetTarget(c, target);
        return this;
    }

    public Tween SetUpdate(TweenUpdate update)
    {
        if (Live is { } c) c.Update = update;
        return this;
    }

    public Tween SetUpdate(bool ignoreTimeScale) => SetUpdate(ignoreTimeScale ? TweenUpdate.Unscaled : TweenUpdate.Scaled);

    /// <summary>Runs when the tween finishes or is completed; never when it is killed without completing or its target is destroyed.</summary>
    public Tween OnComplete(Action? action)
    {
        if (Live is { } c) c.Completed = action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c) Tweens.Kill(c, complete);
    }

    /// <summary>Jumps to the end and runs the completion.</summary>
    public void Complete() => Kill(true);

    public static implicit operator Tween(Sequence s) => s.AsTween;
}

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
        if (Tweens.SequenceFor(_tween) is { } s) s.Duration += Tweens.CheckTime(seconds, nameof(seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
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
