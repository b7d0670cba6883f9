using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// Quickens the hand's drop animation while the stack is tall, so a big haul does not keep the player at the
/// board for a minute; the last coins go at the calm pace, when each drop is worth aiming.
/// </summary>
public sealed class PlinkoHandPace : Behaviour
{
    [Authored] public Plinko? plinko;
    [Authored] public Animator? handAnimator;
    /// <summary>Seconds per take-and-drop with a short stack; the drop clip is authored at this length.</summary>
    [Authored] public float cycleSeconds = 0.5f;
    /// <summary>Seconds per take-and-drop with <see cref="fastStack"/> coins or more waiting.</summary>
    [Authored] public float fastCycleSeconds = 0.5f;
    [Authored] public int fastStack = 30;

    public float CycleSeconds(int stacked)
    {
        float t = fastStack <= 0 ? 1f : Math.Clamp(stacked / (float)fastStack, 0f, 1f);
        return cycleSeconds + (fastCycleSeconds - cycleSeconds) * t;
    }

    protected override void Update()
    {
        if (handAnimator == null || plinko == null) return;
        float cycle = CycleSeconds(plinko.CoinCount);
        handAnimator.Speed = cycle > 0f ? cycleSeconds / cycle : 1f;
    }
}
