using Raylib_cs;
using RTexture2D = Raylib_cs.Texture2D;

namespace Mintline.Engine;

/// <summary>Textures made from sprites, remade when a sprite's version changes.</summary>
internal static unsafe class TextureCache
{
    private static readonly Dictionary<Sprite, (RTexture2D tex, int version)> Entries = new(ReferenceEqualityComparer.Instance);

    public static RTexture2D Get(Sprite sprite)
    {
        if (Entries.TryGetValue(sprite, out var e) && e.version == sprite.Version) return e.tex;
        if (e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
        RTexture2D tex;
        fixed (byte* p = sprite.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        Entries[sprite] = (tex, sprite.Version);
        return tex;
    }

    public static void Clear()
    {
        foreach (var (tex, _) in Entries.Values) Raylib.UnloadTexture(tex);
        Entries.Clear();
    }
}
