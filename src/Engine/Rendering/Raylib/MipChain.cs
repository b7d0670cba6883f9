namespace Mintline.Engine;

/// <summary>
/// Mip levels made on the CPU, texel for texel as Mesa's glGenerateMipmap makes them where each side halves evenly
/// (or stays 1): the rounded mean of each horizontal pair, then the rounded mean of the two pairs. Under Mesa's
/// software OpenGL the first GPU generation compiles a shader, tens of milliseconds of the first frame.
/// </summary>
internal static class MipChain
{
    /// <summary>The number of levels OpenGL gives a texture of this size, down to 1 x 1.</summary>
    public static int LevelCount(int w, int h) => 1 + (int)Math.Log2(Math.Max(w, h));

    /// <summary>The bytes of every level one after another.</summary>
    public static int PackedSize(int w, int h, int channels)
    {
        int size = 0;
        for (int k = 0; k < LevelCount(w, h); k++) size += Math.Max(1, w >> k) * Math.Max(1, h >> k) * channels;
        return size;
    }

    /// <summary>Whether each of the first <paramref name="levels"/> levels halves the sides of the one before exactly.</summary>
    public static bool HalvesEvenly(int w, int h, int levels)
    {
        for (int k = 1; k < levels; k++)
        {
            if ((w > 1 && w % 2 != 0) || (h > 1 && h % 2 != 0)) return false;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return true;
    }

    /// <summary>The level below one of <paramref name="w"/> x <paramref name="h"/> texels of <paramref name="channels"/> bytes.</summary>
    public static byte[] Half(ReadOnlySpan<byte> src, int w, int h, int channels)
    {
        var dst = new byte[Math.Max(1, w / 2) * Math.Max(1, h / 2) * channels];
        Half(src, w, h, channels, dst);
        return dst;
    }

    /// <summary>Writes the level below one of <paramref name="w"/> x <paramref name="h"/> texels into <paramref name="dst"/>.</summary>
    private static void Half(ReadOnlySpan<byte> src, int w, int h, int channels, Span<byte> dst)
    {
        int dw = Math.Max(1, w / 2), dh = Math.Max(1, h / 2);
        int dx = w > 1 ? channels : 0, dy = h > 1 ? w * channels : 0;
        for (int y = 0; y < dh; y++)
        {
            int row = (h > 1 ? 2 * y : y) * w * channels, o = y * dw * channels;
            for (int x = 0; x < dw; x++)
            {
                int i = row + (w > 1 ? 2 * x : x) * channels;
                for (int c = 0; c < channels; c++, i++, o++)
                {
                    int top = (src[i] + src[i + dx] + 1) >> 1, bottom = (src[i + dy] + src[i + dy + dx] + 1) >> 1;
                    dst[o] = (byte)((top + bottom + 1) >> 1);
                }
            }
        }
    }

    /// <summary>Every level, level 0 first, one after another as Raylib uploads an image with mipmaps; null when a side does not halve evenly.</summary>
    public static byte[]? Packed(ReadOnlySpan<byte> level0, int w, int h, int channels)
    {
        int levels = LevelCount(w, h);
        if (!HalvesEvenly(w, h, levels)) return null;
        // Each level is made in place, straight after the one it halves.
        var packed = new byte[PackedSize(w, h, channels)];
        level0.CopyTo(packed);
        int at = 0, size = w * h * channels;
        for (int k = 1; k < levels; k++)
        {
            int next = Math.Max(1, w / 2) * Math.Max(1, h / 2) * channels;
            Half(packed.AsSpan(at, size), w, h, channels, packed.AsSpan(at + size, next));
            at += size;
            size = next;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return packed;
    }
}
