using Mintline.Engine;

namespace Velmotility;

public static class ExtTexture2D
{
    /// <summary>
    /// A sprite over the whole texture, rectangle (0, 0, width, height), drawn about its centre. The
    /// engine's sprites always span their whole picture around the centre, so the copy carries both.
    /// </summary>
    public static Sprite ToSprite(this Texture2D value)
    {
        int w = value.Width, h = value.Height;
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Textures count rows from the bottom, sprites from the top.
                var c = value.GetPixel(x, h - 1 - y);
                int i = (y * w + x) * 4;
                pixels[i] = ToByte(c.R);
                pixels[i + 1] = ToByte(c.G);
                pixels[i + 2] = ToByte(c.B);
                pixels[i + 3] = ToByte(c.A);
            }
        return new Sprite(value.Name, w, h, pixels);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Mathx.Clamp01(v) * 255f);
}
