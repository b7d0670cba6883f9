namespace Mintline.Engine;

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
