/*
 * Logs pointer callbacks in arrival order; only a drag also stores its delta, so Deltas lines up
 * with the "drag" entries of Events and not with the whole list.
 */
using System.Numerics;
using Mintline.Engine;

namespace Engine.Tests.UI;

/// <summary>Records what the touch surface receives.</summary>
public sealed class SurfaceProbe : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public readonly List<string> Events = new();
    public readonly List<Vector2> Deltas = new();

    public void OnPointerDown(PointerEventData e) => Events.Add("down");

    public void OnDrag(PointerEventData e)
    {
        Events.Add("drag");
        Deltas.Add(e.Delta);
    }

    public void OnPointerUp(PointerEventData e) => Events.Add("up");
}
