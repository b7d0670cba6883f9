using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The buttons' pictures: a rounded face over a darker edge, with a lighter band on top.</summary>
public static class ButtonSprites
{
    public static readonly Color ActiveFace = new(0.30f, 0.78f, 0.30f);
    public static readonly Color InactiveFace = new(0.55f, 0.57f, 0.60f);

    public static Sprite Draw(string name, Color face)
    {
        var c = new PixelCanvas(256, 112);
        var edge = (face * 0.62f) with { A = 1f };
        c.RoundRect(2, 6, 252, 104, 26, edge);
        c.RoundRect(2, 2, 252, 96, 26, face);
        c.RoundRect(12, 8, 232, 40, 18, Color.Lerp(face, Color.White, 0.35f));
        c.RoundRect(12, 24, 232, 60, 18, face);
        return c.ToSprite(name);
    }
}
