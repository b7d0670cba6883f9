using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// Input for tests and bots: queued pointer presses, moves and releases (screen pixels, origin bottom left)
/// and held keys, delivered through the same routing as the mouse at the next frame's input stage.
/// </summary>
public sealed class SimulatedInput : IInputSource
{
    private readonly Queue<(int kind, Vector2 pos)> _events = new();
    private readonly HashSet<Key> _keys = new();
    private bool _keyPressed;

    public Vector2 MousePosition { get; private set; }

    public bool MouseHeld { get; private set; }

    public bool AnyKeyPressed
    {
        get
        {
            bool k = _keyPressed;
            _keyPressed = false;
            return k;
        }
    }

    public bool IsKeyHeld(Key key) => _keys.Contains(key);

    public SimulatedInput PointerDown(Vector2 pos) => Enqueue(0, pos);

    public SimulatedInput PointerMove(Vector2 pos) => Enqueue(1, pos);

    public SimulatedInput PointerUp(Vector2 pos) => Enqueue(2, pos);

    /// <summary>Down, moves in even steps to <paramref name="to"/>, up: all delivered at the next frame.</summary>
    public SimulatedInput Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        PointerDown(from);
        for (int i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        return PointerUp(to);
    }

    public SimulatedInput Click(Vector2 pos) => PointerDown(pos).PointerUp(pos);

    public void SetKey(Key key, bool held)
    {
        if (held && _keys.Add(key)) _keyPressed = true;
        if (!held) _keys.Remove(key);
        Input.EnsureRegistered();
    }

    private SimulatedInput Enqueue(int kind, Vector2 pos)
    {
        _events.Enqueue((kind, pos));
        Input.EnsureRegistered();
        return this;
    }

    internal void DrainInto(List<(int kind, Vector2 pos)> into)
    {
        while (_events.Count > 0)
        {
            var e = _events.Dequeue();
            MousePosition = e.pos;
            MouseHeld = e.kind != 2;
            into.Add(e);
        }
    }
}
