namespace Mintline.Engine;

/// <summary>Scene lighting and fog, read by the renderer each frame.</summary>
public static class RenderSettings
{
    /// <summary>The direction the sunlight travels, in world space.</summary>
    public static System.Numerics.Vector3 LightDirection { get; set; } = System.Numerics.Vector3.Normalize(new(-0.35f, -1f, 0.55f));
    public static Color LightColor { get; set; } = new(0.85f, 0.83f, 0.78f);
    public static Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.52f);

    /// <summary>Fog colour; null takes the camera's background so far objects melt into the sky.</summary>
    public static Color? FogColor { get; set; }
    public static float FogStart { get; set; } = 40f;
    public static float FogEnd { get; set; } = 140f;
    public static float FogStrength { get; set; } = 0.85f;

    /// <summary>
    /// Skip the inside faces of meshes: triangles are wound so that cross(b - a, c - a) points outward.
    /// Off draws both sides (for meshes of unknown winding).
    /// </summary>
    public static bool CullBackFaces { get; set; } = true;

    internal static void Reset()
    {
        LightDirection = System.Numerics.Vector3.Normalize(new(-0.35f, -1f, 0.55f));
        LightColor = new(0.85f, 0.83f, 0.78f);
        AmbientColor = new(0.42f, 0.45f, 0.52f);
        FogColor = null;
        FogStart = 40f;
        FogEnd = 140f;
        FogStrength = 0.85f;
        CullBackFaces = true;
    }

    [EngineReset]
    private static void ResetStatics() => Reset();
}
