/*
 * Runs state machines that animators share as definitions: the AnimatorController holds
 * parameters, states and transitions, while each Animator keeps its own values, current state,
 * clock and curve targets. EnsureRuntime builds that private data on first use, and the ticks,
 * parameter accessors and Play go through it before they touch the arrays. Enabling an Animator
 * puts it on AnimationSystem's list, and one callback in the engine loop ticks a copy of that list
 * each frame. Event receivers run in the middle of a tick and may change the state or destroy the
 * animator, so the tick checks for both before it goes on.
 */
namespace Mintline.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object, once per frame in the Animation stage:
/// advances the current state's clip by scaled time × <see cref="Speed"/> × the state's speed (and its
/// speed parameter), raises the clip's events crossed on the way (<c>SceneObject.SendMessage</c> on this
/// object: its receiver components), takes at most one transition, then writes the clip's curves.
/// A parameter name or id the controller does not declare, or of another type, is a no-op that is
/// logged once per animator and parameter; so is an event nobody receives.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Caps how many plays of a looping clip one tick searches for events, so a very long frame
    /// cannot raise an unbounded number of them.
    /// </summary>
    private const int MaxLoopsPerFrame = 8;

    [Authored] public AnimatorController? Controller;

    /// <summary>Multiplies playback of every state; 0 freezes the animator (transitions still fire).</summary>
    [Authored] public float Speed = 1f;

    /// <summary>
    /// The controller the arrays below were sized for; when Controller is another one,
    /// EnsureRuntime rebuilds them.
    /// </summary>
    private AnimatorController? _built;
    /// <summary>
    /// One value per parameter, at the controller's parameter index; bools and triggers are stored
    /// as 0 or 1.
    /// </summary>
    private float[] _values = Array.Empty<float>();
    /// <summary>
    /// Indexed by state, then by curve. A null row has not been bound yet; a null entry is a path
    /// that led to no object.
    /// </summary>
    private Transform?[]?[] _bindings = Array.Empty<Transform?[]?>();
    private AnimatorState? _state;
    /// <summary>
    /// Clip seconds played since the state was entered. It is not wrapped when the clip loops, so
    /// exit times can count whole plays.
    /// </summary>
    private double _time;
    /// <summary>
    /// True from entering a state until its first tick, which then also raises events placed at
    /// time 0.
    /// </summary>
    private bool _fresh;
    private HashSet<int>? _warned;

    /// <summary>A stable id for a parameter or state name; resolve names once and pass the id.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            // FNV-1a over whole UTF-16 units, with overflow meant to wrap. Unlike
            // string.GetHashCode, it gives the same id in every run. Different names can still
            // share an id; the controller refuses a second parameter whose id is taken.
            uint h = 2166136261;
            foreach (char ch in name)
            {
                h = (h ^ ch) * 16777619;
            }
            return (int)h;
        }
    }

    public AnimatorState? CurrentState
    {
        get
        {
            // Reading the state may build the runtime and enter the default state, so a state is
            // reported even before the first tick.
            EnsureRuntime();
            return _state;
        }
    }

    public string? CurrentStateName => CurrentState?.Name;

    public bool IsInState(string name) => CurrentState?.Name == name;

    /// <summary>Time in the current state as plays of its clip (1.5 = one and a half plays).</summary>
    public float NormalizedTime
    {
        get
        {
            EnsureRuntime();
            var d = _state?.Clip?.Duration ?? 0f;
            // A state without a clip, or with one of zero length, counts as played once: an exit
            // time up to 1 holds at once, and a larger one does not hold.
            return d > 0f ? (float)(_time / d) : 1f;
        }
    }

    // ------------------------------------------------------------------ parameters

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    public bool GetBool(string name) => GetBool(StringToHash(name), name);
    public bool GetBool(int id) => GetBool(id, null);
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    public float GetFloat(string name) => GetFloat(StringToHash(name), name);
    public float GetFloat(int id) => GetFloat(id, null);
    public void SetTrigger(string name) => SetTriggerValue(StringToHash(name), true, name);
    public void SetTrigger(int id) => SetTriggerValue(id, true, null);
    public void ResetTrigger(string name) => SetTriggerValue(StringToHash(name), false, name);
    public void ResetTrigger(int id) => SetTriggerValue(id, false, null);

    /// <summary>
    /// Asks the controller directly, so a missing parameter can be probed without logging a
    /// warning.
    /// </summary>
    public bool HasParameter(int id) => Controller is { } c && c.IndexOf(id) >= 0;

    private void SetBool(int id, bool value, string? name)
    {
        int i = Find(id, AnimatorParameterType.Bool, name);
        if (i >= 0) _values[i] = value ? 1f : 0f;
    }

    private bool GetBool(int id, string? name)
    {
        // A trigger may be read as a bool, though SetBool refuses to write one.
        int i = Find(id, AnimatorParameterType.Bool, name, AnimatorParameterType.Trigger);
        return i >= 0 && _values[i] != 0f;
    }

    private void SetFloat(int id, float value, string? name)
    {
        // Checked before the lookup, so a non-finite value throws even when the parameter does not
        // exist.
        if (!float.IsFinite(value)) throw new ArgumentException($"Animator: {Name}: value is not finite: {value}", nameof(value));
        int i = Find(id, AnimatorParameterType.Float, name);
        if (i >= 0) _values[i] = value;
    }

    private float GetFloat(int id, string? name)
    {
        int i = Find(id, AnimatorParameterType.Float, name);
        return i >= 0 ? _values[i] : 0f;
    }

    /// <summary>
    /// A set trigger stays set until a transition that uses it fires or it is reset; setting it
    /// twice before then counts once.
    /// </summary>
    private void SetTriggerValue(int id, bool set, string? name)
    {
        int i = Find(id, AnimatorParameterType.Trigger, name);
        if (i >= 0) _values[i] = set ? 1f : 0f;
    }

    /// <summary>
    /// Returns the parameter's index, or -1 after a warning, which callers turn into a no-op or a
    /// default value. The default for alsoAllowed is no declared type, so it matches nothing.
    /// </summary>
    private int Find(int id, AnimatorParameterType type, string? name, AnimatorParameterType alsoAllowed = (AnimatorParameterType)(-1))
    {
        if (!EnsureRuntime())
        {
            WarnOnce(0, $"Animator:{Name}:no controller");
            return -1;
        }
        int i = _built!.IndexOf(id);
        string label = name is null ? $"#{id}" : $"\"{name}\"";
        if (i < 0)
        {
            WarnOnce(id, $"Animator:{Name}:parameter {label} does not exist");
            return -1;
        }
        var actual = _built.Parameters[i].Type;
        if (actual != type && actual != alsoAllowed)
        {
            WarnOnce(id, $"Animator:{Name}:parameter {label} is a {actual}, not a {type}");
            return -1;
        }
        return i;
    }

    private void WarnOnce(int key, string message)
    {
        // Parameter ids and the hashes of prefixed event and path names share this set, which is
        // created only when something goes wrong.
        _warned ??= new HashSet<int>();
        if (_warned.Add(key)) Log.Warning(message, this);
    }

    // ------------------------------------------------------------------ states

    /// <summary>Jumps to a state now, at a normalised time of its clip.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!EnsureRuntime()) throw new InvalidOperationException($"Animator: {Name}: no controller");
        var s = _built!.FindState(stateName) ?? throw new ArgumentException($"Animator: {Name}: no state \"{stateName}\"", nameof(stateName));
        if (!(normalizedTime >= 0f) || float.IsInfinity(normalizedTime)) throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "Animator: a normalised time must be finite and not negative");
        // Entered only after the arguments pass, so a call that throws for a bad name or time
        // leaves the current state running. The pose is written by the next tick, not here.
        Enter(s);
        // For example, 1.5 on a clip of 2 seconds starts at 3 seconds.
        _time = normalizedTime * (s.Clip?.Duration ?? 0f);
        // Started part way: the events before that point are not raised.
        if (normalizedTime > 0f) _fresh = false;
    }

    private bool EnsureRuntime()
    {
        var c = Controller;
        if (c is null) return false;
        // The counts are compared too, because the same controller may have gained parameters or
        // states since the arrays were built.
        if (ReferenceEquals(c, _built) && _values.Length == c.Parameters.Count && _bindings.Length == c.States.Count) return true;
        // Keep values of a controller that only gained parameters; start afresh for a new one.
        var old = ReferenceEquals(c, _built) ? _values : Array.Empty<float>();
        _values = new float[c.Parameters.Count];
        // With two values kept and a third parameter added, the first two carry over and the third
        // takes its default.
        for (int i = 0; i < _values.Length; i++) _values[i] = i < old.Length ? old[i] : c.Parameters[i].DefaultValue;
        _bindings = new Transform?[]?[c.States.Count];
        // The same controller keeps its current state and clock; a different one starts in its
        // default state.
        if (!ReferenceEquals(c, _built)) _state = null;
        _built = c;
        if (_state is null && c.DefaultState is { } d) Enter(d);
        return true;
    }

    private void Enter(AnimatorState s)
    {
        _state = s;
        _time = 0;
        _fresh = true;
    }

    protected override void OnEnable() => AnimationSystem.Add(this);

    protected override void OnDisable() => AnimationSystem.Remove(this);

    internal void Tick(float dt)
    {
        if (!EnsureRuntime() || _state is null) return;
        var state = _state;
        float speed = Speed * state.Speed;
        if (state.SpeedParameterIndex >= 0) speed *= _values[state.SpeedParameterIndex];
        // A speed parameter or Speed may be negative or not finite; the clip then holds still
        // instead of running backwards or spoiling the clock.
        if (!float.IsFinite(speed) || speed < 0f) speed = 0f;

        // Events are raised when prev < time, so -1 lets an event at time 0 through on the first
        // tick.
        double prev = _fresh ? -1.0 : _time;
        _time += dt * speed;
        _fresh = false;
        if (state.Clip is { } clip && clip.Events.Count > 0)
        {
            RaiseEvents(clip, prev, _time);
            // A receiver moved the animator to another state or destroyed it, so the transitions
            // and pose of the old state no longer apply.
            if (IsDestroyed || !ReferenceEquals(_state, state)) return;
        }

        var next = PickTransition(state);
        if (next is not null) Enter(next);
        // Runs after the transition, so a newly entered state shows its first pose in this same
        // frame; its events wait for the next tick.
        Sample();
    }

    /// <summary>
    /// Raises events in the span after prev up to and including now, so consecutive ticks neither
    /// repeat nor miss one on their border. With a looping clip of 1 second, an event at 0.25 and a
    /// step from 0.9 to 2.5, it fires for 1.25 and 2.25.
    /// </summary>
    private void RaiseEvents(AnimationClip clip, double prev, double now)
    {
        var events = clip.Events;
        double d = clip.Duration;
        if (!clip.Loop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double at = events[i].Time;
                if (prev < at && at <= now && !Send(events[i].Function)) return;
            }
            return;
        }
        // The floor is negative when prev is -1, and play numbers start at 0.
        long first = Math.Max(0, (long)Math.Floor(prev / d));
        long last = (long)Math.Floor(now / d);
        // A step from play 2 to play 20 searches only plays 13 to 20, the latest eight.
        if (last - first >= MaxLoopsPerFrame) first = last - MaxLoopsPerFrame + 1;
        for (long round = first; round <= last; round++)
        {
            double start = round * d;
            for (int i = 0; i < events.Count; i++)
            {
                double at = start + events[i].Time;
                if (prev < at && at <= now && !Send(events[i].Function)) return;
            }
        }
    }

    // False once the receivers have destroyed, disabled or redirected the animator.
    private bool Send(string function)
    {
        var state = _state;
        // The prefix gives the event a warning key of its own, apart from a parameter of the same
        // name.
        if (SceneObject.SendMessage(function) == 0) WarnOnce(StringToHash("event:" + function), $"Animator:{Name}:no receiver for event \"{function}\"");
        return !IsDestroyed && IsActiveAndEnabled && ReferenceEquals(_state, state);
    }

    /// <summary>
    /// The first transition that holds wins, in the order they were added, with any-state
    /// transitions ahead of the state's own.
    /// </summary>
    private AnimatorState? PickTransition(AnimatorState state)
    {
        var any = _built!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this, a condition that stays true would restart its destination on each
            // tick.
            if (!t.CanTransitionToSelf && ReferenceEquals(t.Destination, state)) continue;
            if (Holds(t)) return Fire(t);
        }
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i])) return Fire(own[i]);
        return null;
    }

    /// <summary>
    /// A transition with neither conditions nor an exit time holds at once.
    /// </summary>
    private bool Holds(AnimatorTransition t)
    {
        if (t.HasExitTime && NormalizedTime < t.ExitTime) return false;
        var cs = t.Conditions;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            float v = _values[c.ParameterIndex];
            // Both comparisons are strict, so a value equal to the threshold satisfies neither
            // Greater nor Less; the last arm is Less.
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                _ => v < c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Called only once the whole transition holds, so a trigger is not used up while another
    /// condition still blocks. Triggers the transition does not name stay set.
    /// </summary>
    private AnimatorState Fire(AnimatorTransition t)
    {
        var cs = t.Conditions;
        for (int i = 0; i < cs.Count; i++)
        {
            int p = cs[i].ParameterIndex;
            if (_built!.Parameters[p].Type == AnimatorParameterType.Trigger) _values[p] = 0f;
        }
        return t.Destination;
    }

    private void Sample()
    {
        var state = _state!;
        var clip = state.Clip;
        if (clip is null || clip.Curves.Count == 0) return;
        // Paths are looked up when the state is first sampled and then kept, so a clip needs all
        // its curves by that time: the row has one entry per curve.
        var bound = _bindings[state.Index] ??= Bind(clip);
        float d = clip.Duration;
        // At 2.5 seconds on a clip of 1 second, a looping clip samples 0.5 and any other holds its
        // end at 1.
        float t = d <= 0f ? 0f : clip.Loop ? (float)(_time - Math.Floor(_time / d) * d) : (float)Math.Min(_time, d);
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var target = bound[i];
            // The target may have been destroyed since it was bound; the remaining curves still
            // apply.
            if (target is null || target.IsDestroyed) continue;
            var v = curves[i].Evaluate(t);
            switch (curves[i].Property)
            {
                case CurveProperty.LocalPosition: target.LocalPosition = v; break;
                case CurveProperty.LocalEulerAngles: target.LocalRotation = Rotation.Euler(v); break;
                default: target.LocalScale = v; break;
            }
        }
    }

    /// <summary>
    /// Entries line up with the clip's curves; a path without an object leaves null, which Sample
    /// skips.
    /// </summary>
    private Transform?[] Bind(AnimationClip clip)
    {
        var result = new Transform?[clip.Curves.Count];
        for (int i = 0; i < result.Length; i++)
        {
            string path = clip.Curves[i].Path;
            result[i] = path.Length == 0 ? Transform : Transform.Find(path);
            if (result[i] is null) WarnOnce(StringToHash("path:" + path), $"Animator:{Name}:clip \"{clip.Name}\" has no object at \"{path}\"");
        }
        return result;
    }
}

/// <summary>Ticks the enabled animators once per frame in the Animation stage.</summary>
internal static class AnimationSystem
{
    private static readonly List<Animator> Enabled = new();
    /// <summary>
    /// A reused copy of Enabled: animators may be enabled or disabled during the pass without
    /// disturbing the loop, and no list is allocated per frame.
    /// </summary>
    private static readonly List<Animator> Pass = new();
    private static readonly Action TickAction = Tick;
    private static bool _registered;

    [EngineReset]
    private static void ResetStatics()
    {
        Enabled.Clear();
        Pass.Clear();
        // Lets the next Add register the tick again after a reset.
        _registered = false;
    }

    public static void Add(Animator a)
    {
        if (!_registered)
        {
            EngineLoop.AddSystem(FrameStage.Animation, TickAction);
            _registered = true;
        }
        Enabled.Add(a);
    }

    public static void Remove(Animator a) => Enabled.Remove(a);

    private static void Tick()
    {
        float dt = Time.DeltaTime;
        Pass.Clear();
        Pass.AddRange(Enabled);
        for (int i = 0; i < Pass.Count; i++)
        {
            var a = Pass[i];
            // An earlier animator's events may have disabled this one after the copy was made. One
            // enabled during the pass waits for the next frame.
            if (!a.IsActiveAndEnabled) continue;
            try
            {
                a.Tick(dt);
            }
            catch (Exception e)
            {
                // A failure, such as an exception from an event receiver, is logged for its
                // animator, and the rest still tick.
                Log.Error($"Animator:{a.Name}:update failed", e, a);
            }
        }
        // Drops the references, so the copy does not keep destroyed animators alive between
        // frames.
        Pass.Clear();
    }
}
