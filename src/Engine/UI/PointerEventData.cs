using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// One pointer event as handlers see it. Positions are screen pixels with the origin at the bottom left
/// (like <see cref="Screen.SafeArea"/>); <see cref="Delta"/> is the movement since the previous drag event
/// (x to the right, y up). <see cref="Camera.ScreenPointToRay"/> counts rows from the top: pass it
/// <see cref="TopLeftPosition"/>.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary><see cref="Position"/> with rows counted from the top of the screen (for camera rays).</summary>
    public Vector2 TopLeftPosition => new(Position.X, Screen.Height - Position.Y);

    /// <summary>The object that took the pointer down (or would take a click), if any.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that receives the drags of this press, if any.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The topmost graphic under the pointer at the last event.</summary>
    public Graphic? Hit { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Unscaled time of the press.</summary>
    public float PressTime { get; internal set; }

    public override string ToString() => $"pointer {PointerId} at {Position} delta {Delta}";
}
