using Mintline.Engine;

namespace Engine.Tests.UI;

/// <summary>Plain button pictures for interface tests: the engine itself ships no button art.</summary>
internal static class TestSprites
{
    public static readonly Sprite Button = Rounded("TestButton", new Color(0.30f, 0.78f, 0.30f));
    public static readonly Sprite DimButton = Rounded("TestButtonDim", new Color(0.55f, 0.57f, 0.60f));

    private static Sprite Rounded(string name, Color face)
    {
        var c = new PixelCanvas(64, 32);
        c.RoundRect(1, 1, 62, 30, 8, face);
        return c.ToSprite(name);
    }
}
