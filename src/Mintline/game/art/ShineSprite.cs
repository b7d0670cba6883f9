/*
 * Computes the image pixel by pixel, with one fixed colour and the whole shape held in alpha.
 */
using Mintline.Engine;

namespace Mintline.Game;

/// <summary>The shine behind a level's end: eight soft warm rays fading out from the centre.</summary>
public static class ShineSprite
{
    public static Sprite Draw(string name)
    {
        const int n = 256;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                float a = MathF.Atan2(dy, dx);
                // Eight peaks per turn; the cut at zero drops the negative lobes and the power
                // narrows the rest.
                float rays = MathF.Pow(MathF.Max(0f, MathF.Cos(a * 8f)), 6f);
                float fall = Mathx.Clamp01(1f - r);
                // At r = 0.5 this gives 0.3675 along a ray's axis and 0.0875 between rays.
                float alpha = Mathx.Clamp01((rays * 0.8f + 0.25f) * fall * fall * 1.4f);
                int i = (y * n + x) * 4;
                px[i] = 255; px[i + 1] = 245; px[i + 2] = 190; px[i + 3] = (byte)(alpha * 255f);
            }
        return new Sprite(name, n, n, px);
    }
}
