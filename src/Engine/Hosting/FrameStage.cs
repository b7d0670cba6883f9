namespace Mintline.Engine;

/// <summary>The points of a frame where engine systems (physics, tweens, animation, rendering) run.</summary>
public enum FrameStage
{
    /// <summary>First in the frame: window events, pointer and key input.</summary>
    Input,
    /// <summary>Once per physics step, after the behaviours' fixed updates.</summary>
    Physics,
    /// <summary>After the updates and physics steps.</summary>
    Tweens,
    /// <summary>After the tweens, before the late updates.</summary>
    Animation,
    /// <summary>Last: drawing (windowed hosts only).</summary>
    Render,
}
