/*
 * Checks the conversions from render texture to texture and from texture to sprite. Distinct
 * corner pixels reveal a flipped or shifted copy, and the host's log shows the error for a null
 * source.
 */
using Mintline.Engine;
using Velmotility;

namespace Velmora.Tests.Utility;

public class TexturesTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose()
    {
        // The active target is static and would otherwise outlast the test that set it.
        RenderTexture.Active = null;
        _host.Dispose();
    }

    [Fact]
    public void Render_texture_copy_keeps_pixels_and_restores_the_active_target()
    {
        var other = new RenderTexture(2, 2);
        RenderTexture.Active = other;
        var rt = new RenderTexture(8, 4);
        rt.Fill(Color.Blue);
        rt.SetPixel(7, 3, Color.Red);

        var tex = rt.ToTexture2D(compress: false)!;
        Assert.Same(other, RenderTexture.Active);
        Assert.Equal((8, 4), (tex.Width, tex.Height));
        Assert.Equal(Color.Red, tex.GetPixel(7, 3));
        Assert.Equal(Color.Blue, tex.GetPixel(0, 0));
        Assert.Equal(TextureFormat.ARGB32, tex.Format);
        // The full mipmap chain of an 8x4 texture is 8x4, 4x2, 2x1, 1x1: four levels.
        Assert.Equal(4, tex.MipmapCount);
        Assert.Equal(TextureFormat.DXT5, rt.ToTexture2D()!.Format);
    }

    [Fact]
    public void Render_texture_copy_of_none_logs_and_returns_none()
    {
        Assert.Null(((RenderTexture?)null).ToTexture2D());
        Assert.Contains("ExtRenderTexture.ToTexture2D:null", _host.Log.Errors.Select(e => e.Message));
    }

    [Fact]
    public void Sprite_covers_the_whole_texture_the_right_way_up()
    {
        var tex = new Texture2D(16, 8) { Name = "shot" };
        tex.SetPixel(0, 0, Color.Red);     // bottom left
        tex.SetPixel(15, 7, Color.Green);  // top right
        var sprite = tex.ToSprite();
        Assert.Equal(("shot", 16, 8), (sprite.Name, sprite.Width, sprite.Height));
        // Texture rows count from the bottom and sprite rows from the top, so y becomes 7 - y: (0,
        // 0) is read at (0, 7).
        Assert.Equal(Color.Red, sprite.GetPixel(0, 7));
        Assert.Equal(Color.Green, sprite.GetPixel(15, 0));
    }
}
