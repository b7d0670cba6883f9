/*
 * Answers each query from Raylib's current input state, except for quick clicks and key presses,
 * which are consumed when read.
 */
using System.Numerics;
using Raylib_cs;

namespace Mintline.Engine;

/// <summary>The window's mouse and keys for <see cref="Input"/>.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// Raylib measures y from the top; this flips it to run upward, so 100 in a window 720 high
    /// becomes 620.
    /// </summary>
    public Vector2 MousePosition => new(Raylib.GetMouseX(), Raylib.GetScreenHeight() - Raylib.GetMouseY());

    public bool MouseHeld => Raylib.IsMouseButtonDown(MouseButton.Left);

    public int TakeQuickClicks() => QuickClickCatcher.Take();

    public bool AnyKeyPressed
    {
        get
        {
            // Empties Raylib's key queue, so keys left over cannot count as pressed on a later
            // read.
            bool any = false;
            while (Raylib.GetKeyPressed() != 0) any = true;
            return any || Raylib.IsMouseButtonPressed(MouseButton.Left);
        }
    }

    /// <summary>
    /// Any key not listed is read as Grave.
    /// </summary>
    public bool IsKeyHeld(Key key) => Raylib.IsKeyDown(key switch
    {
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.A => KeyboardKey.A,
        Key.D => KeyboardKey.D,
        Key.F1 => KeyboardKey.F1,
        _ => KeyboardKey.Grave,
    });
}
