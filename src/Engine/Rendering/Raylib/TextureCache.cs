using Raylib_cs;
using RTexture2D = Raylib_cs.Texture2D;

namespace Mintline.Engine;

/// <summary>
/// Textures made from sprites, remade when a sprite's version changes. Interface sprites share atlas pages: under
/// Mesa's software OpenGL every distinct texture a frame samples costs tens of microseconds, so a screen of
/// icons in their own textures cost more than their pixels. A sprite's mip levels are made on the CPU as its own
/// texture has them (<see cref="MipChain"/>) and written level by level into its slot, each level ringed with
/// copies of its own edge texels: down to the level of 1/<see cref="Pad"/> a sprite samples exactly what its own
/// clamped texture gave.
/// </summary>
internal static unsafe class TextureCache
{
    /// <summary>Off: every sprite keeps a texture of its own, as before atlas pages (to compare the two).</summary>
    internal static bool AtlasEnabled = true;

    [EngineReset]
    private static void ResetSwitch() => AtlasEnabled = true;

    /// <summary>Side of an atlas page in texels.</summary>
    public const int PageSize = 1024;

    /// <summary>Border of copied edge texels around each sprite and the alignment of its slot.</summary>
    public const int Pad = 16;

    /// <summary>The deepest mip level kept exact (Pad is 2 to this power).</summary>
    private const int ExactLevels = 4;

    /// <summary>Sprites larger than this on a side keep a texture of their own.</summary>
    public const int MaxInAtlas = 512;

    private const uint GlTexture2D = 0x0DE1, GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    private static readonly Dictionary<Sprite, (RTexture2D tex, int version)> Own = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Sprite, (Page page, Rectangle source, int version)> Placed = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Page> Pages = new();
    private static Rectangle _white;
    private static Page? _whitePage;
    private static delegate* unmanaged<uint, uint, void> _glBindTexture;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _glTexSubImage2D;
    private static bool _glLooked;

    private sealed class Page
    {
        public RTexture2D Texture;
        public int ShelfX, ShelfY, ShelfHeight;

        /// <summary>The page's level <see cref="ExactLevels"/> in memory: the smaller levels are averaged from it.</summary>
        public readonly byte[] Coarse = new byte[(PageSize >> ExactLevels) * (PageSize >> ExactLevels) * 4];
    }

    /// <summary>The texture holding the sprite and the sprite's rectangle in it, in texels.</summary>
    public static (RTexture2D tex, Rectangle source) Get(Sprite sprite)
    {
        if (!FitsAtlas(sprite))
        {
            var own = GetOwn(sprite);
            return (own, new Rectangle(0, 0, own.Width, own.Height));
        }
        if (Placed.TryGetValue(sprite, out var e))
        {
            if (e.version != sprite.Version)
            {
                Upload(e.page, (int)e.source.X - Pad, (int)e.source.Y - Pad, sprite);
                Placed[sprite] = (e.page, e.source, sprite.Version);
            }
            return (e.page.Texture, e.source);
        }
        var (page, x, y) = Allocate(SlotSize(sprite.Width), SlotSize(sprite.Height));
        Upload(page, x, y, sprite);
        var source = new Rectangle(x + Pad, y + Pad, sprite.Width, sprite.Height);
        Placed[sprite] = (page, source, sprite.Version);
        return (page.Texture, source);
    }

    /// <summary>
    /// Sides that are whole multiples of the pad keep every exact level's size proportional (a side of 100 would
    /// round 12.5 texels down to 12 in its own texture); others, and large sprites, keep a texture of their own.
    /// </summary>
    private static bool FitsAtlas(Sprite s)
    {
        if (!AtlasEnabled) return false;
        if (s.Width > MaxInAtlas || s.Height > MaxInAtlas || s.Width % Pad != 0 || s.Height % Pad != 0) return false;
        LookUpGl();
        return _glTexSubImage2D != null && _glBindTexture != null;
    }

    /// <summary>
    /// A white block in a page: flat fills sample it, so they stay in the same texture as the sprites around
    /// them (every texel there is white, as in the default texture).
    /// </summary>
    public static (RTexture2D tex, Rectangle source)? White()
    {
        if (!AtlasEnabled) return null;
        if (_whitePage is null)
        {
            LookUpGl();
            if (_glTexSubImage2D == null || _glBindTexture == null) return null;
            var (page, x, y) = Allocate(2 * Pad, 2 * Pad);
            for (int k = 0; k <= ExactLevels; k++)
            {
                int n = 2 * Pad >> k;
                var px = new byte[n * n * 4];
                Array.Fill(px, (byte)255);
                WriteLevel(page, k, x >> k, y >> k, n, n, px);
            }
            RemakeCoarseLevels(page);
            // The middle: far enough from the block's edge that filtering never reaches past it.
            _white = new Rectangle(x + Pad / 2f, y + Pad / 2f, Pad, Pad);
            _whitePage = page;
        }
        return (_whitePage.Texture, _white);
    }

    /// <summary>A texture of the sprite's own, sampled whole (billboards whose texture coordinates span 0..1).</summary>
    public static RTexture2D GetOwn(Sprite sprite)
    {
        if (Own.TryGetValue(sprite, out var e) && e.version == sprite.Version) return e.tex;
        if (e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
        var tex = MakeOwn(sprite);
        Own[sprite] = (tex, sprite.Version);
        return tex;
    }

    private static RTexture2D MakeOwn(Sprite sprite)
    {
        RTexture2D tex;
        var levels = MipChain.Packed(sprite.Pixels, sprite.Width, sprite.Height, 4);
        fixed (byte* p = levels ?? sprite.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = levels is null ? 1 : MipChain.LevelCount(sprite.Width, sprite.Height),
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        // Sides that do not halve evenly: the GPU's filter for odd sides is not the mean of 2 x 2.
        if (levels is null) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private static void LookUpGl()
    {
        if (_glLooked) return;
        _glLooked = true;
        _glBindTexture = (delegate* unmanaged<uint, uint, void>)GlExports.Find("glBindTexture");
        _glTexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)GlExports.Find("glTexSubImage2D");
    }

    private static int SlotSize(int side) => 2 * Pad + side;

    private static (Page page, int x, int y) Allocate(int w, int h)
    {
        foreach (var p in Pages)
        {
            if (p.ShelfX + w > PageSize)
            {
                if (p.ShelfY + p.ShelfHeight + h > PageSize) continue;
                p.ShelfY += p.ShelfHeight;
                p.ShelfX = 0;
                p.ShelfHeight = 0;
            }
            if (p.ShelfY + h > PageSize) continue;
            int x = p.ShelfX;
            p.ShelfX += w;
            p.ShelfHeight = Math.Max(p.ShelfHeight, h);
            return (p, x, p.ShelfY);
        }
        var page = new Page();
        // Every level exists from the start, clear; slots overwrite their part of each.
        int levels = MipChain.LevelCount(PageSize, PageSize);
        var blank = new byte[MipChain.PackedSize(PageSize, PageSize, 4)];
        fixed (byte* p = blank)
        {
            var image = new Raylib_cs.Image { Data = p, Width = PageSize, Height = PageSize, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            page.Texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(page.Texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(page.Texture, TextureWrap.Clamp);
        Pages.Add(page);
        page.ShelfX = w;
        page.ShelfHeight = h;
        return (page, 0, 0);
    }

    /// <summary>Writes the sprite's levels into its slot at (x, y), each ringed with its edge texels.</summary>
    private static void Upload(Page page, int x, int y, Sprite sprite)
    {
        // Sides in the atlas are multiples of the pad, so every exact level halves evenly.
        byte[] level = sprite.Pixels;
        for (int k = 0; k <= ExactLevels; k++)
        {
            int w = sprite.Width >> k, h = sprite.Height >> k, pad = Pad >> k;
            if (k > 0) level = MipChain.Half(level, w * 2, h * 2, 4);
            int sw = w + 2 * pad, sh = h + 2 * pad;
            var slot = new byte[sw * sh * 4];
            for (int ty = 0; ty < sh; ty++)
            {
                int sy = Math.Clamp(ty - pad, 0, h - 1);
                for (int tx = 0; tx < sw; tx++)
                    Buffer.BlockCopy(level, (sy * w + Math.Clamp(tx - pad, 0, w - 1)) * 4, slot, (ty * sw + tx) * 4, 4);
            }
            WriteLevel(page, k, x >> k, y >> k, sw, sh, slot);
        }
        RemakeCoarseLevels(page);
    }

    private static void WriteLevel(Page page, int level, int x, int y, int w, int h, byte[] px)
    {
        _glBindTexture(GlTexture2D, page.Texture.Id);
        fixed (byte* p = px) _glTexSubImage2D(GlTexture2D, level, x, y, w, h, GlRgba, GlUnsignedByte, p);
        _glBindTexture(GlTexture2D, 0);
        if (level != ExactLevels) return;
        int cw = PageSize >> ExactLevels;
        for (int row = 0; row < h; row++) Buffer.BlockCopy(px, row * w * 4, page.Coarse, ((y + row) * cw + x) * 4, w * 4);
    }

    /// <summary>The levels below the exact ones, averaged 2 x 2 from the page's coarsest exact level (slots blend there).</summary>
    private static void RemakeCoarseLevels(Page page)
    {
        var src = page.Coarse;
        int n = PageSize >> ExactLevels;
        for (int k = ExactLevels + 1; n > 1; k++)
        {
            int m = n / 2;
            var dst = new byte[m * m * 4];
            for (int y = 0; y < m; y++)
                for (int x = 0; x < m; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        int a = src[((2 * y) * n + 2 * x) * 4 + c] + src[((2 * y) * n + 2 * x + 1) * 4 + c]
                            + src[((2 * y + 1) * n + 2 * x) * 4 + c] + src[((2 * y + 1) * n + 2 * x + 1) * 4 + c];
                        dst[(y * m + x) * 4 + c] = (byte)((a + 2) / 4);
                    }
            _glBindTexture(GlTexture2D, page.Texture.Id);
            fixed (byte* p = dst) _glTexSubImage2D(GlTexture2D, k, 0, 0, m, m, GlRgba, GlUnsignedByte, p);
            _glBindTexture(GlTexture2D, 0);
            src = dst;
            n = m;
        }
    }

    public static void Clear()
    {
        foreach (var (tex, _) in Own.Values) Raylib.UnloadTexture(tex);
        foreach (var p in Pages) Raylib.UnloadTexture(p.Texture);
        Own.Clear();
        Placed.Clear();
        Pages.Clear();
        _white = default;
        _whitePage = null;
    }
}
