using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// Touches the screen once shortly after the start, in the middle of the window, through the same pointer
/// routing as a finger: used by screenshots and headless runs, which have no finger.
/// </summary>
public sealed class AutoFirstTouch : Behaviour
{
    [Authored] public float at = 0.6f;

    private bool _done;

    protected override void Update()
    {
        if (_done || Time.UnscaledTime < at) return;
        _done = true;
        TouchCentre();
    }

    /// <summary>One touch in the middle of the window, pressed and released at once.</summary>
    public static void TouchCentre()
    {
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        UiEvents.PointerDown(centre);
        UiEvents.PointerUp(centre);
    }
}
