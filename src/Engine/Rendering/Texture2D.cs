namespace Mintline.Engine;

/// <summary>
/// A pixel image held in memory: 8 bits per channel, rows from the bottom up. The renderer draws
/// meshes and sprites, so textures here serve snapshots and sprites made at run time.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private readonly Color[] _pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.ARGB32, bool mipChain = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture2D: size must be positive: {width} x {height}");
        Width = width;
        Height = height;
        Format = format;
        MipChain = mipChain;
        _pixels = new Color[width * height];
        Name = "Texture2D";
    }

    public override string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    public TextureFormat Format { get; private set; }

    public bool MipChain { get; }

    /// <summary>Levels of detail after the last <see cref="Apply"/> with mipmaps (1 without).</summary>
    public int MipmapCount { get; private set; } = 1;

    /// <summary>Times the pixels were handed on by <see cref="Apply"/>.</summary>
    public int AppliedCount { get; private set; }

    public Color GetPixel(int x, int y) => _pixels[y * Width + x];

    public void SetPixel(int x, int y, Color c) => _pixels[y * Width + x] = Quantise(c);

    /// <summary>Copies the rectangle <paramref name="source"/> of the active render texture to (destX, destY).</summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var from = RenderTexture.Active ?? throw new InvalidOperationException("Texture2D:ReadPixels:no active render texture");
        int w = (int)source.Width, h = (int)source.Height, sx = (int)source.X, sy = (int)source.Y;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int tx = destX + x, ty = destY + y, fx = sx + x, fy = sy + y;
                if (tx < 0 || ty < 0 || tx >= Width || ty >= Height) continue;
                if (fx < 0 || fy < 0 || fx >= from.Width || fy >= from.Height) continue;
                _pixels[ty * Width + tx] = Quantise(from.GetPixel(fx, fy));
            }
    }

    /// <summary>Marks the texture block-compressed; the pixels stay readable as they are.</summary>
    public void Compress(bool highQuality) => Format = TextureFormat.DXT5;

    public void Apply(bool updateMipmaps = true)
    {
        AppliedCount++;
        MipmapCount = updateMipmaps && MipChain ? 1 + (int)MathF.Floor(MathF.Log2(Math.Max(Width, Height))) : 1;
    }

    private static Color Quantise(Color c)
    {
        static float Q(float v) => MathF.Round(Mathx.Clamp01(v) * 255f) / 255f;
        return new Color(Q(c.R), Q(c.G), Q(c.B), Q(c.A));
    }
}
