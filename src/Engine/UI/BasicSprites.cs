namespace Mintline.Engine;

/// <summary>
/// The plain shapes the engine itself draws with: a filled circle (radial fills, round images) and a soft
/// dot (particles). They are in <see cref="Sprites"/> from the first look-up on.
/// </summary>
public static class BasicSprites
{
    public const string Circle = "Circle";
    public const string SoftDot = "SoftDot";

    /// <summary>Each shape's name and its painter.</summary>
    public static IEnumerable<(string name, Func<Sprite> paint)> All()
    {
        yield return (Circle, MakeCircle);
        yield return (SoftDot, MakeSoftDot);
    }

    private static Sprite MakeCircle()
    {
        var c = new PixelCanvas(128, 128);
        c.Circle(64, 64, 62, Color.White);
        return c.ToSprite(Circle);
    }

    private static Sprite MakeSoftDot()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                float alpha = Mathx.Clamp01(1f - r);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(alpha * alpha * 255f);
            }
        return new Sprite(SoftDot, n, n, px);
    }
}
