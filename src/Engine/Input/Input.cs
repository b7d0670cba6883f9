using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// The engine's input: one pointer stream (the mouse is the finger; the left and right arrow keys
/// drag too) fed each frame into <see cref="UiEvents"/>, plus key and pointer state for the game. A
/// window installs its source; tests use <see cref="Simulated"/> to press, move and release.
/// </summary>
public static class Input
{
    private static readonly Dictionary<Key, bool> Held = new(), HeldBefore = new();
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static bool _registered;
    private static bool _pointerHeld, _pointerHeldBefore;
    private static bool _keyDragging;
    private static Vector2 _keyDragPosition;
    private static bool _anyKeyDown;
    private static Vector2 _mouse;

    public static SimulatedInput Simulated { get; private set; } = new();

    /// <summary>Where input comes from; the simulated source until a window installs its own.</summary>
    public static IInputSource Source { get; private set; } = Simulated;

    /// <summary>Arrow-key drag speed as a fraction of the screen width per second.</summary>
    public static float KeyDragSpeed { get; set; } = 0.9f;

    /// <summary>Only one finger produces pointer events on the desktop; kept for the game's switch.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    public static Vector2 MousePosition => _mouse;

    /// <summary>Held fingers: 1 while the pointer stream is pressed (mouse or arrow keys), else 0.</summary>
    public static int TouchCount => _pointerHeld ? 1 : 0;

    public static bool GetMouseButton(int button) => button == 0 && _pointerHeld;

    public static bool GetMouseButtonDown(int button) => button == 0 && _pointerHeld && !_pointerHeldBefore;

    public static bool GetMouseButtonUp(int button) => button == 0 && !_pointerHeld && _pointerHeldBefore;

    public static bool GetKey(Key key) => Held.GetValueOrDefault(key);

    public static bool GetKeyDown(Key key) => Held.GetValueOrDefault(key) && !HeldBefore.GetValueOrDefault(key);

    /// <summary>True in the frame a key went down.</summary>
    public static bool AnyKeyDown => _anyKeyDown;

    /// <summary>Installs the window's source (null: back to the simulated one) and hooks the input stage.</summary>
    public static void Use(IInputSource? source)
    {
        Source = source ?? Simulated;
        EnsureRegistered();
    }

    /// <summary>Hooks the input stage; called on first use.</summary>
    public static void EnsureRegistered()
    {
        if (_registered) return;
        _registered = true;
        EngineLoop.AddSystem(FrameStage.Input, Tick, order: -100);
    }

    private static readonly List<(int kind, Vector2 pos)> Events = new();
    private static bool _mouseDown;

    private static void Tick()
    {
        var src = Source;
        foreach (var k in AllKeys)
        {
            HeldBefore[k] = Held.GetValueOrDefault(k);
            Held[k] = src.IsKeyHeld(k);
        }
        _anyKeyDown = src.AnyKeyPressed;
        _pointerHeldBefore = _pointerHeld;

        // Mouse events of this frame: queued ones from a simulated source (several per frame, in
        // order), or the changes of the window's mouse since the last frame.
        Events.Clear();
        if (src is SimulatedInput sim) sim.DrainInto(Events);
        else
        {
            var pos = src.MousePosition;
            bool held = src.MouseHeld;
            int quick = src.TakeQuickClicks();
            if (!held && _mouseDown) Events.Add((2, pos));
            // A press let go within the poll is a whole click at the pointer, after any release still pending.
            for (int i = 0; i < quick; i++)
            {
                Events.Add((0, pos));
                Events.Add((2, pos));
            }
            if (held && !_mouseDown) Events.Add((0, pos));
            else if (held && pos != _mouse && quick == 0) Events.Add((1, pos));
            if (Events.Count == 0) _mouse = pos;
        }
        foreach (var (kind, pos) in Events)
        {
            _mouse = pos;
            // One pointer stream: the mouse is ignored while the keys drag.
            if (_keyDragging) continue;
            switch (kind)
            {
                case 0: _mouseDown = true; UiEvents.PointerDown(pos); break;
                case 1: if (_mouseDown) UiEvents.PointerMove(pos); break;
                default: if (_mouseDown) { _mouseDown = false; UiEvents.PointerUp(pos); } break;
            }
        }
        KeyDrag(src);
        _pointerHeld = _mouseDown || _keyDragging;
    }

    /// <summary>The arrow keys drag from the middle of the screen while no finger is down.</summary>
    private static void KeyDrag(IInputSource src)
    {
        int dir = (src.IsKeyHeld(Key.Right) || src.IsKeyHeld(Key.D) ? 1 : 0) - (src.IsKeyHeld(Key.Left) || src.IsKeyHeld(Key.A) ? 1 : 0);
        bool wants = src.IsKeyHeld(Key.Right) || src.IsKeyHeld(Key.Left) || src.IsKeyHeld(Key.D) || src.IsKeyHeld(Key.A);
        if (!_keyDragging)
        {
            if (!wants || _mouseDown) return;
            _keyDragging = true;
            _keyDragPosition = new Vector2(Screen.Width / 2f, Screen.Height * 0.4f);
            UiEvents.PointerDown(_keyDragPosition);
            return;
        }
        if (!wants)
        {
            _keyDragging = false;
            UiEvents.PointerUp(_keyDragPosition);
            return;
        }
        if (dir != 0)
        {
            // The pointer may leave the screen: only the movement matters to a drag.
            _keyDragPosition += new Vector2(dir * KeyDragSpeed * Screen.Width * Time.UnscaledDeltaTime, 0f);
            UiEvents.PointerMove(_keyDragPosition);
        }
    }

    /// <summary>Ends the current press (the window lost the focus): handlers get their up event.</summary>
    public static void ReleasePointer()
    {
        if (UiEvents.IsPressed) UiEvents.PointerUp(UiEvents.Current!.Position);
        _keyDragging = false;
        _mouseDown = false;
        _pointerHeld = false;
    }

    internal static void Reset()
    {
        _registered = false;
        Held.Clear();
        HeldBefore.Clear();
        _pointerHeld = _pointerHeldBefore = _keyDragging = _anyKeyDown = _mouseDown = false;
        Events.Clear();
        _mouse = Vector2.Zero;
        Simulated = new SimulatedInput();
        Source = Simulated;
        KeyDragSpeed = 0.9f;
        MultiTouchEnabled = true;
    }

    [EngineReset]
    private static void ResetStatics() => Reset();
}
