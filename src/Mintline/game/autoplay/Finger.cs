using System.Numerics;
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>
/// The bot's one finger. Headless it queues presses, moves and releases on the engine's simulated input, which
/// delivers them at the next frame's input stage exactly like a mouse; in a window (where the real mouse owns the
/// input source) it feeds the same pointer routing of the interface directly. Either way the game sees nothing
/// but the pointer stream a player makes.
/// </summary>
public sealed class Finger
{
    private Vector2 _position;

    public bool IsDown { get; private set; }

    public Vector2 Position => _position;

    private static bool Simulated => Input.Source is SimulatedInput;

    public void Down(Vector2 at)
    {
        if (IsDown) Up();
        _position = at;
        IsDown = true;
        if (Simulated) Input.Simulated.PointerDown(at);
        else UiEvents.PointerDown(at);
    }

    public void MoveTo(Vector2 to)
    {
        if (!IsDown || to == _position) return;
        _position = to;
        if (Simulated) Input.Simulated.PointerMove(to);
        else UiEvents.PointerMove(to);
    }

    /// <summary>Drags sideways by a number of pixels; a finger near the edge of the screen lifts and grips again in the middle first.</summary>
    public void DragX(float pixels, Vector2 grip)
    {
        if (pixels == 0f) return;
        if (!IsDown) Down(grip);
        float x = _position.X + pixels;
        if (x < Screen.Width * 0.1f || x > Screen.Width * 0.9f)
        {
            Up();
            Down(grip);
            x = grip.X + pixels;
        }
        MoveTo(new Vector2(x, _position.Y));
    }

    public void Up()
    {
        if (!IsDown) return;
        IsDown = false;
        if (Simulated) Input.Simulated.PointerUp(_position);
        else UiEvents.PointerUp(_position);
    }

    /// <summary>A tap: down and up on one spot.</summary>
    public void Tap(Vector2 at)
    {
        Down(at);
        Up();
    }
}
