using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The money icon: a green bank note with a round seal and a dollar-like mark.</summary>
public static class MoneyIcon
{
    public static Sprite Draw(string name)
    {
        var c = new PixelCanvas(160, 112);
        var dark = new Color(0.10f, 0.45f, 0.18f);
        var mid = new Color(0.25f, 0.70f, 0.30f);
        var light = new Color(0.60f, 0.90f, 0.55f);
        c.RoundRect(4, 8, 152, 96, 12, dark);
        c.RoundRect(10, 14, 140, 84, 8, mid);
        c.RoundRectOutline(20, 24, 120, 64, 6, 4, light);
        c.Circle(80, 56, 24, dark);
        c.Circle(80, 56, 18, light);
        // The dollar-like mark: an S of two arcs and a bar.
        c.Arc(80, 48, 8, 3.2f, MathF.PI * 0.0f, MathF.PI * 1.5f, dark);
        c.Arc(80, 64, 8, 3.2f, MathF.PI * 1.0f, MathF.PI * 2.5f, dark);
        c.Line(80, 34, 80, 78, 2.2f, dark);
        c.Circle(32, 56, 6, light);
        c.Circle(128, 56, 6, light);
        return c.ToSprite(name);
    }
}
