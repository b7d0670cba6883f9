using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// The tween system: creates, runs and kills tweens. Scaled and unscaled tweens advance in the
/// Tweens stage of each frame, physics tweens once per physics step. Tweens are pooled, so a frame of
/// running tweens allocates nothing. A tween whose target (an engine object) has been destroyed is
/// dropped without running its completion. A tween that throws (a setter, a completion, a value the
/// transform rejects) is logged and dropped. Main thread only.
/// </summary>
public static class Tweens
{
    private static readonly List<TweenCore> Running = new(256);
    private static readonly Stack<TweenCore> Free = new(256);
    private static readonly List<TweenCore> Finished = new(64);
    private static readonly Action FrameTick = TickFrame;
    private static readonly Action PhysicsTick = TickPhysics;
    private static bool _registered;
    private static int _ticking;

    [EngineReset]
    private static void ResetStatics() => Reset();

    /// <summary>
    /// The project-wide ease of tweens that set none (shakes and delayed calls excepted: they run
    /// linearly). Out-quad unless the game sets another at start-up; an engine reset restores it.
    /// </summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Top-level tweens and sequences alive now.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Running.Count; i++)
                if (Running[i].Alive && !Running[i].Nested) n++;
            return n;
        }
    }

    // ------------------------------------------------------------------ creation

    /// <summary>Tweens a float read by <paramref name="getter"/> and written by <paramref name="setter"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        CheckFinite(endValue, nameof(endValue));
        var c = Create(TweenKind.Float, null, duration);
        c.GetFloat = getter;
        c.SetFloat = setter;
        c.FTo = endValue;
        return new Tween(c);
    }

    /// <summary>Tweens a colour read by <paramref name="getter"/> and written by <paramref name="setter"/>.</summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (!float.IsFinite(endValue.R) || !float.IsFinite(endValue.G) || !float.IsFinite(endValue.B) || !float.IsFinite(endValue.A))
            throw new ArgumentException($"Tweens: colour is not finite: {endValue}", nameof(endValue));
        var c = Create(TweenKind.Color, null, duration);
        c.GetColor = getter;
        c.SetColor = setter;
        c.CTo = endValue;
        return new Tween(c);
    }

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delaySeconds"/>; kill it with completion to run it at once.</summary>
    public static Tween DelayedCall(float delaySeconds, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var c = Create(TweenKind.Callback, null, delaySeconds);
        c.Completed = callback;
        c.Ease = Ease.Linear;
        c.Update = ignoreTimeScale ? TweenUpdate.Unscaled : TweenUpdate.Scaled;
        return new Tween(c);
    }

    /// <summary>An empty sequence; fill it with Append, Join, Insert and callbacks before the next frame.</summary>
    public static Sequence Sequence()
    {
        var c = Create(TweenKind.Sequence, null, 0f);
        c.Ease = Ease.Linear;
        return new Sequence(c);
    }

    internal static Tween Make(TweenKind kind, Transform target, float duration)
    {
        var c = Create(kind, target, duration);
        return new Tween(c);
    }

    internal static TweenCore? CoreFor(Tween t) => t.Live;

    /// <summary>A new tween on <paramref name="target"/>, or null when the target is destroyed.</summary>
    internal static TweenCore? TryCreate(TweenKind kind, EngineObject target, float duration)
    {
        ArgumentNullException.ThrowIfNull(target, nameof(target));
        CheckTime(duration, nameof(duration));
        if (target.IsDestroyed) return null;
        return Create(kind, target, duration);
    }

    private static TweenCore Create(TweenKind kind, object? target, float duration)
    {
        CheckTime(duration, nameof(duration));
        if (!_registered)
        {
            EngineLoop.AddSystem(FrameStage.Tweens, FrameTick);
            // Before the physics world's own step, so tweened kinematic bodies move first.
            EngineLoop.AddSystem(FrameStage.Physics, PhysicsTick, order: -100);
            _registered = true;
        }
        var c = Free.Count > 0 ? Free.Pop() : new TweenCore();
        c.Clear();
        c.Kind = kind;
        c.Duration = duration;
        c.Ease = DefaultEase;
        SetTarget(c, target);
        c.Alive = true;
        Running.Add(c);
        return c;
    }

    // ------------------------------------------------------------------ killing

    /// <summary>Kills every tween on <paramref name="target"/> (and every sequence that moves it); returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillMatching(target, static (c, t) => c.Involves(t!), complete);
    }

    /// <summary>Kills every tween whose id equals <paramref name="id"/>; returns how many.</summary>
    public static int KillById(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        return KillMatching(id, static (c, i) => Equals(c.Id, i), complete);
    }

    public static int KillAll(bool complete = false) => KillMatching(null, static (_, _) => true, complete);

    /// <summary>Kills every live top-level tween that <paramref name="match"/> picks for <paramref name="key"/>; returns how many.</summary>
    private static int KillMatching(object? key, Func<TweenCore, object?, bool> match, bool complete)
    {
        int n = 0;
        for (int i = 0; i < Running.Count; i++)
        {
            var c = Running[i];
            if (!c.Alive || c.Nested || !match(c, key)) continue;
            Kill(c, complete);
            n++;
        }
        return n;
    }

    /// <summary>True while a tween or a sequence runs on <paramref name="target"/>.</summary>
    public static bool IsTweening(object target)
    {
        for (int i = 0; i < Running.Count; i++)
        {
            var c = Running[i];
            if (c.Alive && !c.Nested && c.Involves(target)) return true;
        }
        return false;
    }

    internal static void Kill(TweenCore c, bool complete)
    {
        if (c.Nested) throw new InvalidOperationException("Tweens: a tween inside a sequence is controlled by its sequence");
        if (!c.Alive) return;
        if (!complete || c.TargetLost())
        {
            Retire(c);
            return;
        }
        try
        {
            if (c.Loops == -1) c.RunToRoundEnd();
            else c.RunTo(c.Delay + (double)c.Duration * c.Loops);
        }
        catch (Exception e)
        {
            Retire(c);
            Log.Error($"Tweens: {Describe(c)}: failed while completing", e);
            return;
        }
        Finish(c);
    }

    // ------------------------------------------------------------------ setters used by the handles

    internal static void SetLoops(TweenCore c, int loops, LoopType type)
    {
        if (loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "Tweens: loops must be -1 (for ever) or a count");
        if (loops == -1 && c.Nested) throw new InvalidOperationException("Tweens: a tween inside a sequence cannot loop for ever");
        c.Loops = loops == 0 ? 1 : loops;
        c.LoopType = type;
        if (c.Parent is { } p) Grow(p, c);
    }

    internal static void SetTarget(TweenCore c, object? target)
    {
        c.Target = target;
        c.TargetObject = target as EngineObject;
    }

    internal static float CheckTime(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(name, seconds, "Tweens: a time must be finite and not negative");
        return seconds;
    }

    internal static void CheckFinite(float v, string name)
    {
        if (!float.IsFinite(v)) throw new ArgumentException($"Tweens: value is not finite: {v}", name);
    }

    internal static void CheckFinite(Vector3 v, string name)
    {
        if (!Mathx.IsFinite(v)) throw new ArgumentException($"Tweens: value is not finite: {v}", name);
    }

    internal static TweenCore? SequenceFor(Tween t)
    {
        if (t.Live is not { } s) return null;
        if (s.Kind != TweenKind.Sequence) throw new InvalidOperationException("Tweens: not a sequence");
        if (s.Started) throw new InvalidOperationException("Tweens: a sequence cannot change once it has started");
        return s;
    }

    internal static void AddChild(TweenCore s, Tween tween, float at, bool setAppend)
    {
        // A tween on a destroyed target comes back inert: the sequence simply goes without it.
        if (tween.Live is not { } c) return;
        if (c == s) throw new ArgumentException("Tweens: a sequence cannot contain itself", nameof(tween));
        if (c.Kind == TweenKind.Sequence) throw new ArgumentException("Tweens: sequences cannot be nested", nameof(tween));
        if (c.Nested) throw new ArgumentException("Tweens: the tween is already in a sequence", nameof(tween));
        if (c.Started) throw new ArgumentException("Tweens: the tween has already started", nameof(tween));
        if (c.Loops == -1) throw new ArgumentException("Tweens: a tween that loops for ever cannot be in a sequence", nameof(tween));
        c.Nested = true;
        c.Parent = s;
        c.SeqStart = at;
        s.Children.Add(c);
        if (setAppend) s.LastAppendStart = at;
        Grow(s, c);
    }

    internal static void AddCallback(TweenCore s, float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        s.CallbackTimes.Add(at);
        s.Callbacks.Add(callback);
        if (at > s.Duration) s.Duration = at;
    }

    private static void Grow(TweenCore s, TweenCore child)
    {
        float end = child.SeqStart + child.TotalSpan;
        if (end > s.Duration) s.Duration = end;
    }

    // ------------------------------------------------------------------ running

    private static void TickFrame()
    {
        Advance(TweenUpdate.Scaled, Time.DeltaTime, TweenUpdate.Unscaled, Time.UnscaledDeltaTime);
    }

    private static void TickPhysics()
    {
        Advance(TweenUpdate.Physics, Time.FixedDeltaTime, TweenUpdate.Physics, Time.FixedDeltaTime);
    }

    private static void Advance(TweenUpdate modeA, float dtA, TweenUpdate modeB, float dtB)
    {
        _ticking++;
        try
        {
            // Tweens created by callbacks during this pass wait for the next one.
            int count = Running.Count;
            for (int i = 0; i < count; i++)
            {
                var c = Running[i];
                if (!c.Alive || c.Nested) continue;
                float dt;
                if (c.Update == modeA) dt = dtA;
                else if (c.Update == modeB) dt = dtB;
                else continue;
                if (c.TargetLost())
                {
                    Retire(c);
                    continue;
                }
                bool done;
                try
                {
                    done = c.RunTo(c.Elapsed + dt);
                }
                catch (Exception e)
                {
                    Retire(c);
                    Log.Error($"Tweens: {Describe(c)}: dropped after an error", e);
                    continue;
                }
                if (done && c.Alive) Finish(c);
            }
        }
        finally
        {
            _ticking--;
        }
        if (_ticking == 0) Sweep();
    }

    private static void Finish(TweenCore c)
    {
        var action = c.Completed;
        Retire(c);
        if (action is not null) Invoke(action, c);
    }

    // A failing callback is logged; the tween or sequence that raised it goes on.
    internal static void Invoke(Action action, TweenCore c)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"Tweens: {Describe(c)}: callback failed", e);
        }
    }

    internal static void SetDelay(TweenCore c, float seconds)
    {
        c.Delay = CheckTime(seconds, nameof(seconds));
        if (c.Parent is { } p) Grow(p, c);
    }

    // A retired core leaves the running list and returns to the pool only at the next sweep,
    // so a pass that is iterating never meets a recycled core.
    private static void Retire(TweenCore c)
    {
        if (!c.Alive) return;
        c.Alive = false;
        c.Version++;
        Finished.Add(c);
        for (int i = 0; i < c.Children.Count; i++)
        {
            var child = c.Children[i];
            child.Alive = false;
            child.Version++;
            Finished.Add(child);
        }
    }

    private static void Sweep()
    {
        if (Finished.Count == 0) return;
        int w = 0;
        for (int r = 0; r < Running.Count; r++)
        {
            var c = Running[r];
            if (c.Alive && !c.Nested) Running[w++] = c;
        }
        Running.RemoveRange(w, Running.Count - w);
        for (int i = 0; i < Finished.Count; i++)
        {
            var c = Finished[i];
            c.Clear();
            Free.Push(c);
        }
        Finished.Clear();
    }

    private static string Describe(TweenCore c) => c.Target is EngineObject o && !o.IsDestroyed ? $"{c.Kind} on {o.Name}" : c.Kind.ToString();

    private static void Reset()
    {
        foreach (var c in Running)
        {
            c.Alive = false;
            c.Version++;
        }
        Running.Clear();
        Finished.Clear();
        Free.Clear();
        _registered = false;
        _ticking = 0;
        DefaultEase = Ease.OutQuad;
    }
}
