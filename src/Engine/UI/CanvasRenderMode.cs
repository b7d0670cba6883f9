namespace Mintline.Engine;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D view, laid out for the reference resolution and scaled to the window.</summary>
    ScreenSpace,
    /// <summary>A rectangle in the world, one canvas unit per world unit times the object's scale.</summary>
    WorldSpace,
}
