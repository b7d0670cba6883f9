using Mintline.Engine;

namespace TestSupport;

public static class SpriteChecks
{
    /// <summary>The named sprite is registered and draws a shape on a clear ground, with a clear corner.</summary>
    public static void HasShapeOnClearGround(string name, bool soft = false)
    {
        var s = Sprites.Get(name);
        Assert.NotNull(s);
        int opaque = 0, clear = 0;
        for (int y = 0; y < s!.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                float a = s.GetPixel(x, y).A;
                if (a > 0.9f) opaque++;
                else if (a == 0f) clear++;
            }
        Assert.True(opaque > 0 || soft, $"{name} has nothing solid");
        Assert.True(clear > 0, $"{name} fills its whole square");
        Assert.Equal(0f, s.GetPixel(0, 0).A);
    }
}
