/*
 * Copies a render texture into a new Texture2D by making it the active render target while its
 * pixels are read.
 */
using Mintline.Engine;

namespace Velmotility;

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
        // ReadPixels is given only a rectangle and no source, so the render texture must be active
        // before it runs; the finally block puts the earlier target back even when a step throws.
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
