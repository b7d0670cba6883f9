using System.Numerics;
using Mintline.Engine;

namespace Velmora;

/// <summary>Opens and closes the debug panel with F1 or the backquote key, and opens it when a finger rests two seconds on the top-left corner.</summary>
public sealed class DebugPanelTrigger : Behaviour
{
    public const float HoldSeconds = 2f;

    /// <summary>The corner's side in the 1080 x 1920 reference.</summary>
    public const float CornerSize = 160f;

    // The press that opened the panel or left the corner: it counts no more.
    private PointerEventData? _spent;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F1) || Input.GetKeyDown(Key.Backquote)) DebugPanel.Toggle();

        var press = UiEvents.Current;
        if (press is null || ReferenceEquals(press, _spent)) return;
        // Only a press that began in the corner and stayed there counts.
        if (!InCorner(press.PressPosition) || !InCorner(press.Position))
        {
            _spent = press;
            return;
        }
        if (Time.UnscaledTime - press.PressTime < HoldSeconds) return;
        _spent = press;
        DebugPanel.Open();
    }

    /// <summary>Whether a screen pixel (origin bottom left) lies in the top-left corner.</summary>
    public static bool InCorner(Vector2 p)
    {
        float side = CornerSize * Canvas.ScaleFor(Screen.Width, Screen.Height, new Vector2(1080f, 1920f), 0.5f);
        return p.X <= side && p.Y >= Screen.Height - side;
    }
}
