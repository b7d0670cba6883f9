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
