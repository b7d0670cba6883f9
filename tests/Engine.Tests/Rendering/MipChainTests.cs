/*
 * Tests the mip level code in three steps: the arithmetic of one halving on small arrays, the rule
 * for which sizes halve evenly, and byte equality with the levels the GPU generates. The last
 * needs a display, since it opens a window to get a GL context and reads each level back through
 * raw function pointers.
 */
using Mintline.Engine;
using Raylib_cs;
using TestSupport;
using Image = Raylib_cs.Image;
using Texture2D = Raylib_cs.Texture2D;

namespace Engine.Tests.Rendering;

public sealed unsafe class MipChainTests
{
    [Fact]
    public void A_texel_is_the_rounded_mean_of_its_rows_pairs_and_a_side_of_one_is_kept()
    {
        // One channel, 4 x 2: the pairs (1, 2) and (4, 4) round to 2 and 4, whose mean is 3; the pairs (0, 1) and (0, 0)
        // round to 1 and 0, whose mean rounds to 1, where the plain mean of the four, 0.25, would give 0.
        byte[] src = { 1, 2, 0, 1, 4, 4, 0, 0 };
        Assert.Equal(new byte[] { 3, 1 }, MipChain.Half(src, 4, 2, 1));
        // 4 x 1 halves across only.
        Assert.Equal(new byte[] { 2, 200 }, MipChain.Half(new byte[] { 1, 2, 200, 199 }, 4, 1, 1));
    }

    [Fact]
    public void Sides_that_do_not_halve_evenly_are_left_to_the_GPU()
    {
        // 48 x 80 goes to 24 x 40, 12 x 20, 6 x 10 and 3 x 5, which makes five levels with the
        // full size; a sixth would have to halve 3 and 5.
        Assert.True(MipChain.HalvesEvenly(48, 80, 5));
        Assert.False(MipChain.HalvesEvenly(48, 80, 6));
        Assert.Null(MipChain.Packed(new byte[3 * 5 * 4], 3, 5, 4));
        var packed = MipChain.Packed(new byte[128 * 32 * 4], 128, 32, 4);
        Assert.Equal(MipChain.PackedSize(128, 32, 4), packed!.Length);
        // 128 x 32 reaches 4 x 1 at the sixth level, then 2 x 1 and 1 x 1, with the short side
        // held at 1.
        Assert.Equal(8, MipChain.LevelCount(128, 32));
    }

    [DisplayFact]
    public void The_levels_made_on_the_CPU_are_the_ones_the_GPU_makes()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(64, 64, "mip levels");
        try
        {
            var bind = (delegate* unmanaged<uint, uint, void>)GlExports.Find("glBindTexture");
            var read = (delegate* unmanaged<uint, int, uint, uint, void*, void>)GlExports.Find("glGetTexImage");
            Assert.True(bind != null && read != null);
            var random = new Random(7);
            foreach (var (w, h, levels) in new[] { (64, 64, 7), (128, 32, 8), (48, 80, 5) })
            {
                var level = new byte[w * h * 4];
                random.NextBytes(level);
                Texture2D tex;
                fixed (byte* p = level)
                    tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                Raylib.GenTextureMipmaps(ref tex);
                try
                {
                    int lw = w, lh = h;
                    for (int k = 1; k < levels; k++)
                    {
                        // Each level is made from the CPU's previous one, starting from the pixels
                        // that were uploaded as level 0.
                        level = MipChain.Half(level, lw, lh, 4);
                        lw = Math.Max(1, lw / 2);
                        lh = Math.Max(1, lh / 2);
                        // The GL call writes through a bare pointer with no length, so the buffer
                        // must hold the whole level at four bytes a pixel.
                        var gpu = new byte[lw * lh * 4];
                        bind(0x0DE1, tex.Id);
                        fixed (byte* g = gpu) read(0x0DE1, k, 0x1908, 0x1401, g);
                        bind(0x0DE1, 0);
                        Assert.True(gpu.AsSpan().SequenceEqual(level), $"{w}x{h} level {k}");
                    }
                }
                finally
                {
                    // Needs the GL context, so it runs before the outer block closes the window.
                    Raylib.UnloadTexture(tex);
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
