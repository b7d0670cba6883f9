/*
 * Supplies four named icons as pairs of a name and a painter; nothing is drawn until a painter is
 * called. Sound icons go through Speaker and motion icons through Camera, where the on flag picks
 * both the body colour and the marks. Each call paints on its own canvas, so the painters share
 * only the constant colours.
 */
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The feel toggles' icons: a speaker with waves (sound on) or a cross (off); a camera with shake marks (motion) or struck through (reduced).</summary>
public static class FeelIcons
{
    public const string SoundOn = "SoundOn";
    public const string SoundOff = "SoundOff";
    public const string MotionOn = "MotionOn";
    public const string MotionOff = "MotionOff";

    private static readonly Color Ink = new(0.20f, 0.22f, 0.28f);
    private static readonly Color Dim = new(0.45f, 0.46f, 0.50f);
    private static readonly Color Red = new(0.90f, 0.20f, 0.20f);

    /// <summary>Each icon's name and its painter.</summary>
    public static IEnumerable<(string name, Func<Sprite> paint)> All()
    {
        yield return (SoundOn, static () => Speaker(SoundOn, on: true));
        yield return (SoundOff, static () => Speaker(SoundOff, on: false));
        yield return (MotionOn, static () => Camera(MotionOn, on: true));
        yield return (MotionOff, static () => Camera(MotionOff, on: false));
    }

    private static Sprite Speaker(string name, bool on)
    {
        var c = new PixelCanvas(128, 128);
        var body = on ? Ink : Dim;
        c.RoundRect(22, 50, 20, 28, 3, body);
        // The cone widens column by column.
        for (int x = 40; x <= 66; x++)
        {
            // Half the cone's height at this column: 14 at x = 40 and 36.1 at x = 66, mirrored
            // about y = 64.
            float h = 14f + (x - 40) * 0.85f;
            c.Line(x, 64 - h, x, 64 + h, 1.2f, body);
        }
        if (on)
        {
            c.Arc(66, 64, 18, 5, -MathF.PI * 0.3f, MathF.PI * 0.3f, body);
            c.Arc(66, 64, 32, 5, -MathF.PI * 0.3f, MathF.PI * 0.3f, body);
        }
        else
        {
            // Both white strokes go down before the red ones; white drawn later would cut through
            // the red stroke it crosses.
            c.Line(80, 46, 110, 82, 6.5f, Color.White);
            c.Line(80, 82, 110, 46, 6.5f, Color.White);
            c.Line(80, 46, 110, 82, 4f, Red);
            c.Line(80, 82, 110, 46, 4f, Red);
        }
        return c.ToSprite(name);
    }

    private static Sprite Camera(string name, bool on)
    {
        var c = new PixelCanvas(128, 128);
        var body = on ? Ink : Dim;
        c.RoundRect(30, 44, 68, 46, 8, body);
        c.RoundRect(50, 36, 24, 12, 3, body);
        c.Circle(64, 67, 15, new Color(0.75f, 0.88f, 1f));
        c.Circle(64, 67, 8, body);
        if (on)
        {
            // The marks share the lens centre; radii 48 and 58 lie outside the body, which reaches
            // 34 to each side, and still fit the 128-pixel canvas.
            c.Arc(64, 67, 48, 4, MathF.PI * 0.85f, MathF.PI * 1.15f, body);
            c.Arc(64, 67, 48, 4, -MathF.PI * 0.15f, MathF.PI * 0.15f, body);
            c.Arc(64, 67, 58, 4, MathF.PI * 0.88f, MathF.PI * 1.12f, body);
            c.Arc(64, 67, 58, 4, -MathF.PI * 0.12f, MathF.PI * 0.12f, body);
        }
        else
        {
            c.Line(22, 22, 106, 106, 7, Color.White);
            c.Line(22, 22, 106, 106, 4.5f, Red);
        }
        return c.ToSprite(name);
    }
}
