/*
 * Keeps a picture as one flat array of colours, row after row, whose size is fixed at
 * construction, and holds one shared Active target that the engine reset hook sets back to null.
 */
namespace Mintline.Engine;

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

    [EngineReset]
    private static void ResetStatics() => Active = null;

    public override string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Row y starts at y * Width, so pixel (1, 2) of a texture 4 wide is element 9.
    /// </summary>
    public Color GetPixel(int x, int y) => _pixels[y * Width + x];

    public void SetPixel(int x, int y, Color c) => _pixels[y * Width + x] = c;

    public void Fill(Color c) => Array.Fill(_pixels, c);
}
