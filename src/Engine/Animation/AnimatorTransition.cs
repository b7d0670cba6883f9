namespace Mintline.Engine;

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
