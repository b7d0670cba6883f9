namespace Mintline.Engine;

public enum AnimatorParameterType
{
    Bool,
    Float,
    /// <summary>A bool that a transition using it resets when it fires.</summary>
    Trigger,
}

public sealed record AnimatorParameter(string Name, int Id, AnimatorParameterType Type, float DefaultValue);

public enum ConditionMode
{
    /// <summary>Bool true or trigger set.</summary>
    If,
    /// <summary>Bool false.</summary>
    IfNot,
    Greater,
    Less,
}

public readonly record struct AnimatorCondition(int ParameterIndex, ConditionMode Mode, float Threshold);

/// <summary>
/// A state machine asset: parameters, states (each plays a clip) and transitions. Build it fully
/// before animators use it; it is shared between them. Referring to an undeclared parameter while
/// building throws.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<int, int> _indexById = new();
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();

    public AnimatorController(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions checked from every state, before the current state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("AnimatorController: a parameter needs a name", nameof(name));
        int id = Animator.StringToHash(name);
        if (_indexById.ContainsKey(id)) throw new ArgumentException($"AnimatorController: {Name}: parameter \"{name}\" is declared twice", nameof(name));
        _indexById[id] = _parameters.Count;
        _parameters.Add(new AnimatorParameter(name, id, type, value));
        return this;
    }

    /// <summary>Index of the parameter with this id, or -1.</summary>
    public int IndexOf(int id) => _indexById.TryGetValue(id, out int i) ? i : -1;

    internal int Require(string name, params AnimatorParameterType[] types)
    {
        int i = IndexOf(Animator.StringToHash(name));
        if (i < 0) throw new ArgumentException($"AnimatorController: {Name}: no parameter \"{name}\"", nameof(name));
        if (Array.IndexOf(types, _parameters[i].Type) < 0)
            throw new ArgumentException($"AnimatorController: {Name}: parameter \"{name}\" is a {_parameters[i].Type}, not a {string.Join(" or ", types)}", nameof(name));
        return i;
    }

    /// <summary>Adds a state playing <paramref name="clip"/> (none: a state that holds still).</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f, string? speedParameter = null)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("AnimatorController: a state needs a name", nameof(name));
        if (_states.Exists(s => s.Name == name)) throw new ArgumentException($"AnimatorController: {Name}: state \"{name}\" exists already", nameof(name));
        if (!float.IsFinite(speed) || speed < 0f) throw new ArgumentOutOfRangeException(nameof(speed), speed, "AnimatorController: a state speed must be finite and not negative");
        int speedIndex = speedParameter is null ? -1 : Require(speedParameter, AnimatorParameterType.Float);
        var s = new AnimatorState(this, _states.Count, name, clip, speed, speedIndex);
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name) => _states.Find(s => s.Name == name);

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination, bool canTransitionToSelf = false)
    {
        var t = new AnimatorTransition(this, destination) { CanTransitionToSelf = canTransitionToSelf };
        _anyState.Add(t);
        return t;
    }
}

public sealed class AnimatorState
{
    private readonly AnimatorController _controller;
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(AnimatorController controller, int index, string name, AnimationClip? clip, float speed, int speedParameterIndex)
    {
        _controller = controller;
        Index = index;
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Speed = speed;
        SpeedParameterIndex = speedParameterIndex;
    }

    public int Index { get; }
    public string Name { get; }
    public int NameHash { get; }
    public AnimationClip? Clip { get; }

    /// <summary>Playback speed of the state, multiplied by the speed parameter (if any) and the animator's speed.</summary>
    public float Speed { get; }

    public int SpeedParameterIndex { get; }

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(_controller, destination);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

/// <summary>Moves to <see cref="Destination"/> when every condition holds and, with an exit time, once the state has played that far.</summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController _controller;
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorController controller, AnimatorState destination)
    {
        _controller = controller;
        Destination = destination ?? throw new ArgumentNullException(nameof(destination));
        if (!controller.States.Contains(destination)) throw new ArgumentException("AnimatorTransition: the destination belongs to another controller", nameof(destination));
    }

    public AnimatorState Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public bool HasExitTime { get; private set; }

    /// <summary>Normalised time of the source state (1 = one play of its clip) from which the transition may fire.</summary>
    public float ExitTime { get; private set; }

    public bool CanTransitionToSelf { get; internal set; }

    /// <summary>A bool equal to <paramref name="value"/>.</summary>
    public AnimatorTransition When(string parameter, bool value)
    {
        int i = _controller.Require(parameter, AnimatorParameterType.Bool);
        _conditions.Add(new AnimatorCondition(i, value ? ConditionMode.If : ConditionMode.IfNot, 0f));
        return this;
    }

    /// <summary>A trigger that is set; firing the transition resets it.</summary>
    public AnimatorTransition WhenTrigger(string parameter)
    {
        int i = _controller.Require(parameter, AnimatorParameterType.Trigger);
        _conditions.Add(new AnimatorCondition(i, ConditionMode.If, 0f));
        return this;
    }

    public AnimatorTransition WhenGreater(string parameter, float threshold)
    {
        int i = _controller.Require(parameter, AnimatorParameterType.Float);
        _conditions.Add(new AnimatorCondition(i, ConditionMode.Greater, threshold));
        return this;
    }

    public AnimatorTransition WhenLess(string parameter, float threshold)
    {
        int i = _controller.Require(parameter, AnimatorParameterType.Float);
        _conditions.Add(new AnimatorCondition(i, ConditionMode.Less, threshold));
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        if (!(normalizedTime >= 0f) || float.IsInfinity(normalizedTime)) throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "AnimatorTransition: exit time must be finite and not negative");
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }
}
