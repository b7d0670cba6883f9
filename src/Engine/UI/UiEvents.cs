using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// Routes the one pointer stream to the interface: the topmost graphic under the pointer (screen canvases,
/// highest sorting order first, later siblings above earlier ones) is hit; the nearest object from it upward
/// with a handler takes the down, the drags and the up; a click goes to the nearest click handler when the
/// pointer is released over the same one it went down on.
/// </summary>
public static class UiEvents
{
    private static readonly List<Canvas> CanvasBuffer = new();
    private static readonly List<UiNode> NodeBuffer = new();
    private static PointerEventData? _press;
    private static Component? _downHandler, _dragHandler, _upHandler, _clickHandler;
    private static bool _draggedAway;

    /// <summary>
    /// Pixels a press may travel while something drags with it and still click where it ends: a finger that
    /// scrolled a list meant to scroll, not to press the button it happens to stop on.
    /// </summary>
    public const float DragThreshold = 12f;

    /// <summary>The event of the press in progress, if any.</summary>
    public static PointerEventData? Current => _press;

    public static bool IsPressed => _press is not null;

    /// <summary>The topmost hit-testable graphic at a screen pixel (origin bottom left), or null.</summary>
    public static Graphic? Raycast(Vector2 screen)
    {
        var canvases = Canvas.ScreenCanvasesInOrder(CanvasBuffer);
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            var p = canvas.ScreenToCanvas(screen);
            UiTree.Collect(canvas, NodeBuffer);
            for (int i = NodeBuffer.Count - 1; i >= 0; i--)
            {
                var (g, placement) = NodeBuffer[i];
                if (!g.RaycastTarget || g.IsDestroyed) continue;
                if (NodeBuffer[i].Clip is { } clip && !clip.Contains(p)) continue;
                if (!Matrix3x2.Invert(placement.ToCanvas, out var inv)) continue;
                var local = Vector2.Transform(p, inv);
                if (g.HitTest(local, placement.Rect)) return g;
            }
        }
        return null;
    }

    public static void PointerDown(Vector2 screen, int pointerId = 0)
    {
        if (_press is not null) PointerUp(_press.Position);
        var hit = Raycast(screen);
        var e = new PointerEventData
        {
            PointerId = pointerId,
            Position = screen,
            PressPosition = screen,
            Hit = hit,
            PressTime = Time.UnscaledTime,
        };
        _press = e;
        _draggedAway = false;
        _downHandler = FindHandler<IPointerDownHandler>(hit);
        _dragHandler = FindHandler<IDragHandler>(hit);
        _upHandler = FindHandler<IPointerUpHandler>(hit);
        _clickHandler = FindHandler<IPointerClickHandler>(hit);
        e.PointerPress = (_downHandler ?? _clickHandler)?.SceneObject;
        e.PointerDrag = _dragHandler?.SceneObject;
        if (_downHandler is IPointerDownHandler h) Call(() => h.OnPointerDown(e), _downHandler);
    }

    public static void PointerMove(Vector2 screen)
    {
        var e = _press;
        if (e is null) return;
        var delta = screen - e.Position;
        if (delta == Vector2.Zero) return;
        e.Position = screen;
        e.Delta = delta;
        e.Dragging = true;
        if (_dragHandler is not null && Vector2.Distance(screen, e.PressPosition) > DragThreshold) _draggedAway = true;
        if (_dragHandler is IDragHandler h && Alive(_dragHandler)) Call(() => h.OnDrag(e), _dragHandler);
    }

    public static void PointerUp(Vector2 screen)
    {
        var e = _press;
        if (e is null) return;
        e.Delta = screen - e.Position;
        e.Position = screen;
        var up = _upHandler;
        var click = _clickHandler;
        _press = null;
        _downHandler = _dragHandler = _upHandler = _clickHandler = null;
        if (up is IPointerUpHandler uh && Alive(up)) Call(() => uh.OnPointerUp(e), up);
        if (click is IPointerClickHandler ch && Alive(click) && !_draggedAway)
        {
            var hitNow = Raycast(screen);
            e.Hit = hitNow;
            if (ReferenceEquals(FindHandler<IPointerClickHandler>(hitNow), click)) Call(() => ch.OnPointerClick(e), click);
        }
    }

    /// <summary>Drops a press without an up event (focus lost, engine reset).</summary>
    public static void Cancel()
    {
        _press = null;
        _draggedAway = false;
        _downHandler = _dragHandler = _upHandler = _clickHandler = null;
    }

    private static bool Alive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static Component? FindHandler<T>(Graphic? hit) where T : class
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && Alive(comps[i])) return comps[i];
        }
        return null;
    }

    private static void Call(Action action, Component target)
    {
        try { action(); }
        catch (Exception ex) { Log.Error($"UiEvents:{target.Name}", ex, target); }
    }

    [EngineReset]
    private static void ResetStatics() => Cancel();
}
