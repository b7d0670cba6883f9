using System.Numerics;
using Mintline.Engine;
using Velmotility;

namespace TestSupport;

/// <summary>Taps through the real pointer stream: a press and a release on an element's centre, delivered at the next frame.</summary>
internal static class Taps
{
    /// <summary>Taps the centre of <paramref name="element"/> and runs the frame that delivers it; fails if something else is on top there.</summary>
    public static void Tap(Component element)
    {
        var at = element.ScreenCentre();
        var hit = UiEvents.Raycast(at);
        Assert.True(hit != null && (hit.Transform == element.Transform || hit.Transform.IsChildOf(element.Transform)),
            $"a tap at {at} lands on {hit?.Name ?? "nothing"}, not on {element.Name}");
        Input.Simulated.Click(at);
        EngineHost.Step(1f / 60f);
    }

    /// <summary>Scrolls the open debug panel's list until the option's button lies inside it, then taps the button.</summary>
    public static void Option(string name)
    {
        var view = Velmora.DebugPanel.View ?? throw new InvalidOperationException("the debug panel is not open");
        var button = view.Buttons[name];
        var list = view.GetComponentInChildren<ScrollRect>()!;
        var inside = UiTree.Bounds(UiLayout.Resolve(list));
        for (int i = 0; i < 10; i++)
        {
            var at = UiTree.Bounds(UiLayout.Resolve(button));
            // Up the screen is up the list: a drag up brings the options below into view.
            float drag = at.Y < inside.Y ? 500f : at.YMax > inside.YMax ? -500f : 0f;
            if (drag == 0f) break;
            var centre = list.ScreenCentre();
            Drag(centre, centre + new Vector2(0, drag));
        }
        Tap(button);
    }

    /// <summary>A press at one point, a drag to another and the release there, in one frame.</summary>
    public static void Drag(Vector2 from, Vector2 to)
    {
        Input.Simulated.PointerDown(from).PointerMove(to).PointerUp(to);
        EngineHost.Step(1f / 60f);
    }
}
