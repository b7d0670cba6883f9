using System.Numerics;

namespace Mintline.Engine;

/// <summary>What a window (or a test) reports about the mouse and keys, polled once per frame.</summary>
public interface IInputSource
{
    /// <summary>Mouse position in screen pixels, origin at the bottom left.</summary>
    Vector2 MousePosition { get; }

    bool MouseHeld { get; }

    bool IsKeyHeld(Key key);

    /// <summary>True if any key went down since the last poll.</summary>
    bool AnyKeyPressed { get; }

    /// <summary>
    /// Presses that began and ended since the last poll, which <see cref="MouseHeld"/> never shows (a quick tap,
    /// a touchpad's click); taking them clears them. Sources that cannot see them report none.
    /// </summary>
    int TakeQuickClicks() => 0;
}
