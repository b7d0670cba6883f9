namespace Mintline.Engine;

/// <summary>The keys the game and the desktop front end look at.</summary>
public enum Key
{
    Left,
    Right,
    Up,
    Down,
    Space,
    Enter,
    Escape,
    A,
    D,
    F1,
    Backquote,
}
