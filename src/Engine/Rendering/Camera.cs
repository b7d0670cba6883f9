using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// The real camera that the renderer draws through. Virtual cameras and the camera brain move it;
/// on its own it draws from its object's placement.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> Active = new();

    /// <summary>Vertical field of view in degrees.</summary>
    [Authored] public float FieldOfView = 60f;
    [Authored] public float NearClip = 0.1f;
    [Authored] public float FarClip = 500f;
    [Authored] public Color Background = new(0.53f, 0.75f, 0.93f);

    /// <summary>Drawing order among cameras; higher draws later.</summary>
    [Authored] public float Depth;

    /// <summary>Part of the window drawn into, normalised (0..1), origin at the bottom left.</summary>
    [Authored] public Rect Viewport = new(0, 0, 1, 1);

    /// <summary>Extra textures the camera is asked to render (depth, normals, motion); the renderer may ignore them.</summary>
    [Authored] public DepthTextureMode DepthTextureMode;

    /// <summary>
    /// A displacement of the drawn view in the camera's own frame (metres), for shakes. Only drawing uses it: the
    /// transform, rays and screen projections stay where the camera is.
    /// </summary>
    public Vector3 ViewOffset { get; set; }

    /// <summary>A turn of the drawn view in the camera's own frame (Euler degrees), drawn only, as <see cref="ViewOffset"/>.</summary>
    public Vector3 ViewAngles { get; set; }

    /// <summary>Where the view is drawn from: the transform moved and turned by <see cref="ViewOffset"/> and <see cref="ViewAngles"/>.</summary>
    public (Vector3 position, Quaternion rotation) DrawnPose()
    {
        var rotation = Transform.WorldRotation;
        var position = Transform.Position;
        if (ViewOffset != Vector3.Zero) position += Vector3.Transform(ViewOffset, rotation);
        if (ViewAngles != Vector3.Zero) rotation = Quaternion.Normalize(Quaternion.Concatenate(Rotation.Euler(ViewAngles), rotation));
        return (position, rotation);
    }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in Active)
            {
                if (c.IsDestroyed) continue;
                if (c.SceneObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public static IReadOnlyList<Camera> All => Active;

    public float Aspect => Screen.Height == 0 ? 1f : Screen.Width * Viewport.Width / (Screen.Height * Viewport.Height);

    /// <summary>View matrix for the left-handed world (+Z forward).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var p = Transform.Position;
            return Matrix4x4.CreateLookAtLeftHanded(p, p + Transform.Forward, Transform.Up);
        }
    }

    /// <summary>Screen point (pixels, origin top left) to a world ray.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        float w = Screen.Width * Viewport.Width, h = Screen.Height * Viewport.Height;
        float x = (screen.X - Screen.Width * Viewport.X) / w * 2f - 1f;
        float y = 1f - (screen.Y - Screen.Height * (1f - Viewport.Y - Viewport.Height)) / h * 2f;
        float tan = MathF.Tan(FieldOfView * Mathx.Deg2Rad / 2f);
        var dirLocal = new Vector3(x * tan * Aspect, y * tan, 1f);
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(dirLocal)));
    }

    /// <summary>World point to screen pixels (origin top left) and depth along the view; depth &lt;= 0 is behind.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        float tan = MathF.Tan(FieldOfView * Mathx.Deg2Rad / 2f);
        if (local.Z <= 1e-6f) return new Vector3(float.NaN, float.NaN, local.Z);
        float x = local.X / (local.Z * tan * Aspect);
        float y = local.Y / (local.Z * tan);
        float w = Screen.Width * Viewport.Width, h = Screen.Height * Viewport.Height;
        return new Vector3(Screen.Width * Viewport.X + (x + 1f) / 2f * w,
                           Screen.Height * (1f - Viewport.Y - Viewport.Height) + (1f - y) / 2f * h, local.Z);
    }

    protected override void OnEnable() => Active.Add(this);

    protected override void OnDisable() => Active.Remove(this);

    [EngineReset]
    private static void ResetStatics() => Active.Clear();
}
