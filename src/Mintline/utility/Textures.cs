using Mintline.Engine;

namespace Velmotility;

public enum TextureFormat
{
    ARGB32 = 5,
    /// <summary>Block-compressed with alpha.</summary>
    DXT5 = 12,
}

/// <summary>
/// A pixel image held in memory: 8 bits per channel, rows from the bottom up. The desktop renderer
/// draws the game from primitives, so textures here serve snapshots and sprites made at run time.
/// </summary>
public sealed class Texture2D : EngineObject
{
    private Color[] _pixels;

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

/// <summary>A render target: a picture drawn off screen. <see cref="Active"/> is the one pixel reads come from.</summary>
public sealed class RenderTexture : EngineObject
{
    private readonly Color[] _pixels;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"RenderTexture: size must be positive: {width} x {height}");
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
        Name = "RenderTexture";
    }

    public static RenderTexture? Active { get; set; }

    static RenderTexture()
    {
        EngineLoop.Resetting += () => Active = null;
    }

    public override string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    public Color GetPixel(int x, int y) => _pixels[y * Width + x];

    public void SetPixel(int x, int y, Color c) => _pixels[y * Width + x] = c;

    public void Fill(Color c) => Array.Fill(_pixels, c);
}

public static class ExtRenderTexture
{
    /// <summary>A new texture holding a copy of the render texture's pixels; the active render target is restored afterwards.</summary>
    public static Texture2D? ToTexture2D(this RenderTexture? renderTexture, bool compress = true)
    {
        if (renderTexture == null)
        {
            Log.Error("ExtRenderTexture.ToTexture2D:null");
            return null;
        }
        var previous = RenderTexture.Active;
        RenderTexture.Active = renderTexture;
        try
        {
            var texture = new Texture2D(renderTexture.Width, renderTexture.Height, TextureFormat.ARGB32, mipChain: true);
            texture.ReadPixels(new Rect(0, 0, renderTexture.Width, renderTexture.Height), 0, 0);
            if (compress) texture.Compress(true);
            texture.Apply(true);
            return texture;
        }
        finally
        {
            RenderTexture.Active = previous;
        }
    }
}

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
