/*
 * Holds one state of an AnimatorController: its clip, speed and outgoing transitions.
 * AnimatorController.AddState checks the values and creates it, and AddTransition hands the
 * controller on so that conditions can turn parameter names into indices.
 */
namespace Mintline.Engine;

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

    /// <summary>
    /// Position of a Float parameter in the controller's Parameters, or -1 for none.
    /// </summary>
    public int SpeedParameterIndex { get; }

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>
    /// Throws when the destination isn't among the same controller's states.
    /// </summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(_controller, destination);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}
