/*
 * Draws one of two phone icons: body, screen and button have the same shapes in both, and the flag
 * picks the body's tone and what is painted last.
 */
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The haptics toggle's icons: a phone with vibration waves (on) or struck through (off).</summary>
public static class HapticIcons
{
    public static Sprite Draw(string name, bool on)
    {
        var c = new PixelCanvas(128, 128);
        var body = on ? new Color(0.20f, 0.22f, 0.28f) : new Color(0.45f, 0.46f, 0.50f);
        c.RoundRect(40, 14, 48, 100, 10, body);
        c.RoundRect(46, 24, 36, 74, 4, new Color(0.75f, 0.88f, 1f));
        c.Circle(64, 106, 4, new Color(0.75f, 0.88f, 1f));
        if (on)
        {
            var wave = new Color(0.20f, 0.22f, 0.28f);
            // The left waves are centred on pi and the right ones on 0, so a change to one side
            // needs its mirror on the other.
            c.Arc(64, 64, 36, 4, MathF.PI * 0.82f, MathF.PI * 1.18f, wave);
            c.Arc(64, 64, 48, 4, MathF.PI * 0.80f, MathF.PI * 1.20f, wave);
            c.Arc(64, 64, 36, 4, -MathF.PI * 0.18f, MathF.PI * 0.18f, wave);
            c.Arc(64, 64, 48, 4, -MathF.PI * 0.20f, MathF.PI * 0.20f, wave);
        }
        else
        {
            // White goes first and wider, which leaves a margin around the red bar.
            c.Line(22, 22, 106, 106, 7, Color.White);
            c.Line(22, 22, 106, 106, 4.5f, new Color(0.90f, 0.20f, 0.20f));
        }
        return c.ToSprite(name);
    }
}
