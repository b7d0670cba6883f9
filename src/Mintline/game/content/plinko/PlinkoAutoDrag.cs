using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// For runs without a finger (screenshots, headless): while a Plinko hand is out, a finger is held down and
/// swept slowly from side to side through the real pointer routing, so the tutorial ends and coins fall
/// across the whole board.
/// </summary>
public sealed class PlinkoAutoDrag : Behaviour
{
    [Authored] public float sweepSeconds = 2.4f;
    [Authored] public float sweepPixels = 260f;

    private bool _down;
    private float _phase;

    protected override void Update()
    {
        bool handOut = EngineObject.FindObjectsByType<PlinkoHandAnimation>().Any(h => h.IsWaitingForTutorial || (h.handMovement != null && h.handMovement.IsFollowing));
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        if (!handOut)
        {
            if (_down) UiEvents.PointerUp(centre);
            _down = false;
            return;
        }
        if (!_down)
        {
            UiEvents.PointerDown(centre);
            _down = true;
            _phase = 0f;
        }
        _phase += Time.UnscaledDeltaTime;
        float x = centre.X + MathF.Sin(_phase * 2f * MathF.PI / sweepSeconds) * sweepPixels;
        UiEvents.PointerMove(new Vector2(x, centre.Y));
    }
}
