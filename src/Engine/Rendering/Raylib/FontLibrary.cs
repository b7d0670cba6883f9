/*
 * Loads the interface font once per window, gives its atlas mipmaps and derives size-independent
 * metrics from it. Load needs an open window, because it creates textures, and Unload must run
 * before that window's graphics context goes. Every failure to find or load the file ends in
 * Raylib's built-in font. The metrics are plain numbers held apart from the font, so text can be
 * measured after Unload.
 */
using Raylib_cs;

namespace Mintline.Engine;

/// <summary>The interface font: the shipped subset loaded with exactly the characters it holds, large enough to stay sharp.</summary>
public static unsafe class FontLibrary
{
    /// <summary>Glyph size in the atlas, in pixels; drawn smaller through mipmaps. The metrics stay after the window closes.</summary>
    public const int AtlasSize = 96;

    private static Font _font;
    private static bool _loaded;
    private static RaylibFontMetrics? _metrics;

    /// <summary>The font file the window was opened with (<see cref="WindowOptions.FontPath"/>); none: Raylib's built-in font.</summary>
    public static string? FontPath { get; internal set; }

    internal static Font Font => _font;

    /// <summary>
    /// Before the first Load, measuring falls back to fixed metrics, so layout works without a
    /// window.
    /// </summary>
    public static IFontMetrics Metrics => _metrics ?? (IFontMetrics)FixedFontMetrics.Instance;

    public static bool HasGlyph(int codepoint) => _metrics?.Has(codepoint) ?? false;

    internal static void Load()
    {
        if (_loaded) return;
        // Set before the work starts, so later calls return at once, whichever font this one ends
        // up with.
        _loaded = true;
        if (FontPath is null)
        {
            _font = Raylib.GetFontDefault();
        }
        else if (File.Exists(FontPath))
        {
            var charsFile = Path.ChangeExtension(FontPath, ".chars.txt");
            // 0x5F characters from 0x20 run through 0x7E, the printable ASCII range; used when the
            // character list is absent or unreadable.
            var ascii = string.Concat(Enumerable.Range(0x20, 0x5F).Select(c => (char)c));
            string text = ascii;
            try
            {
                if (File.Exists(charsFile)) text = File.ReadAllText(charsFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"FontLibrary:cannot read {charsFile} ({StorageException.Describe(e)}); loading ASCII only");
            }
            // The set drops repeated characters, so each glyph is requested once.
            var cps = new SortedSet<int>();
            for (int i = 0; i < text.Length; i++)
            {
                // A surrogate pair is joined into one code point, and ++i steps over its second
                // half.
                int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
                // Drops control characters, such as the line breaks of the list file.
                if (cp >= 0x20) cps.Add(cp);
            }
            var arr = cps.ToArray();
            _font = Raylib.LoadFontEx(FontPath, AtlasSize, arr, arr.Length);
            // Raylib hands back its own font when the file does not load.
            if (_font.GlyphCount == 0 || _font.Texture.Id == 0 || _font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                Log.Error($"FontLibrary:could not load {FontPath}; using the built-in font");
                _font = Raylib.GetFontDefault();
            }
        }
        else
        {
            Log.Warning($"FontLibrary:{FontPath} is missing; using the built-in font (ASCII only)");
            _font = Raylib.GetFontDefault();
        }
        // The texture may be replaced by a new one, so the result must be stored back for drawing
        // and for Unload.
        _font.Texture = WithMipmaps(_font.Texture);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        _metrics = new RaylibFontMetrics(_font);
    }

    // The atlas again with its levels made on the CPU (the built-in font's texture is shared: the GPU makes its levels).
    private static Raylib_cs.Texture2D WithMipmaps(Raylib_cs.Texture2D tex)
    {
        // The CPU path reads two bytes per texel, grey and alpha, so other formats must not reach
        // it.
        if (tex.Id == Raylib.GetFontDefault().Texture.Id || tex.Format != PixelFormat.UncompressedGrayAlpha)
        {
            Raylib.GenTextureMipmaps(ref tex);
            return tex;
        }
        var image = Raylib.LoadImageFromTexture(tex);
        try
        {
            // Null means some side does not halve evenly, as with a width of 96, which reaches 3;
            // the GPU then makes the levels.
            var levels = MipChain.Packed(new ReadOnlySpan<byte>(image.Data, tex.Width * tex.Height * 2), tex.Width, tex.Height, 2);
            if (levels is null)
            {
                Raylib.GenTextureMipmaps(ref tex);
                return tex;
            }
            Raylib_cs.Texture2D made;
            fixed (byte* p = levels)
            {
                var withLevels = new Raylib_cs.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = MipChain.LevelCount(tex.Width, tex.Height), Format = tex.Format };
                made = Raylib.LoadTextureFromImage(withLevels);
            }
            // The old atlas is freed only once its pixels have been read back and the new texture
            // made.
            Raylib.UnloadTexture(tex);
            return made;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    internal static void Unload()
    {
        if (!_loaded) return;
        // The built-in font belongs to Raylib, so only a font loaded here is unloaded.
        if (_font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_font);
        _loaded = false;
    }

    private sealed class RaylibFontMetrics : IFontMetrics
    {
        private readonly Dictionary<int, float> _advance = new();
        private readonly float _base;

        public RaylibFontMetrics(Font font)
        {
            _base = font.BaseSize;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                // A glyph with no advance of its own takes the width of its atlas rectangle.
                float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
                _advance[g.Value] = adv / _base;
            }
        }

        public bool Has(int cp) => _advance.ContainsKey(cp);

        /// <summary>
        /// Advances are stored per unit of size: 48 at a base of 96 is 0.5, so size 20 gives 10. An
        /// unknown character measures as '?', or as half the size if that is missing too.
        /// </summary>
        public float Advance(int codepoint, float size)
            => _advance.TryGetValue(codepoint, out var a) ? a * size : (_advance.TryGetValue('?', out var q) ? q * size : size * 0.5f);

        public float LineHeight(float size) => size * 1.25f;
    }
}
