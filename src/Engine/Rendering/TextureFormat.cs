namespace Mintline.Engine;

public enum TextureFormat
{
    ARGB32 = 5,
    /// <summary>Block-compressed with alpha.</summary>
    DXT5 = 12,
}
