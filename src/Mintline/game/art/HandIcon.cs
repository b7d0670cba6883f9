using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The tutorial hand: a white hand pointing up, outlined in dark grey.</summary>
public static class HandIcon
{
    public static Sprite Draw(string name)
    {
        var c = new PixelCanvas(128, 160);
        var outline = new Color(0.15f, 0.15f, 0.18f);
        var skin = Color.White;
        void Shape(float grow, Color col)
        {
            c.Line(56, 22, 56, 84, 11 + grow, col);          // index finger, pointing up
            c.Line(74, 66, 74, 96, 10 + grow, col);          // middle
            c.Line(90, 72, 90, 100, 9.5f + grow, col);       // ring
            c.Line(104, 80, 104, 106, 8.5f + grow, col);     // little finger
            c.Line(30, 92, 46, 112, 10 + grow, col);         // thumb
            c.RoundRect(44 - grow, 80 - grow, 70 + grow * 2, 62 + grow * 2, 22 + grow, col);
        }
        Shape(5, outline);
        Shape(0, skin);
        return c.ToSprite(name);
    }
}
