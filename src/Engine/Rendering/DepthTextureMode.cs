namespace Mintline.Engine;

/// <summary>Textures a camera can be asked to render beside its image.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}
