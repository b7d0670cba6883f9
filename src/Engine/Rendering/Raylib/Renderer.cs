using System.Numerics;
using Raylib_cs;

namespace Mintline.Engine;

/// <summary>
/// Draws the scene in the window's render stage: every active mesh renderer through the main camera with
/// the lit shader, particles, world texts and world canvases facing the camera, then the screen canvases
/// in sorting order. The world is left-handed and OpenGL right-handed: everything is drawn mirrored in x
/// (model, view, light) so that +X lands on the right of the screen.
/// </summary>
public static unsafe partial class Renderer
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
    private static bool _attached;
    private static readonly SurfaceShader Single = new(), Instanced = new();
    private static readonly HashSet<string> Reported = new();
    private static RaylibPainter? _painter;

    // Hands the world's drawing to the rasterizer before the interface is issued. A software OpenGL (Mesa's llvmpipe)
    // otherwise rasterizes the whole world only when the interface's draws force it, on the main thread, which
    // made the interface look five times dearer than it is and kept the two from overlapping.
    private static delegate* unmanaged<void> _glFlush;

    // Waits for the rasterizer: only when the passes are timed one by one (see FinishPasses).
    private static delegate* unmanaged<void> _glFinish;

    private static void FindGlFlush()
    {
        if (_glFlush != null) return;
        _glFlush = (delegate* unmanaged<void>)GlExports.Find("glFlush");
        _glFinish = (delegate* unmanaged<void>)GlExports.Find("glFinish");
    }

    /// <summary>
    /// Wait for the GPU to finish after the world pass and after the interface pass, so that <see cref="WorldMs"/>
    /// and <see cref="InterfaceMs"/> hold what each pass really costs, rasterizing included. Costs frame rate: the
    /// passes no longer overlap with the CPU's work.
    /// </summary>
    public static bool FinishPasses { get; set; }

    private static void EndPass()
    {
        if (FinishPasses && _glFinish != null) _glFinish();
        else if (_glFlush != null) _glFlush();
    }

    /// <summary>Meshes drawn in the last frame (after culling).</summary>
    public static int DrawnMeshes { get; private set; }

    /// <summary>Called by the window once it is open: loads the shader and font and joins the render stage.</summary>
    public static void Attach()
    {
        if (!_attached)
        {
            Single.Load(LitShader.Vertex, instanced: false);
            Instanced.Load(LitShader.VertexInstanced, instanced: true);
            FontLibrary.Load();
            FindGlFlush();
            _painter = new RaylibPainter();
            _attached = true;
        }
        Register();
    }

    /// <summary>Joins the render stage again (after an engine reset).</summary>
    public static void Register()
    {
        if (!_attached) return;
        EngineLoop.AddSystem(FrameStage.Render, Draw, order: 0);
    }

    /// <summary>Frees GPU resources before the window closes.</summary>
    public static void Detach()
    {
        if (!_attached) return;
        EngineLoop.RemoveSystem(FrameStage.Render, Draw);
        Batches.Clear();
        MeshCache.Clear();
        TextureCache.Clear();
        FontLibrary.Unload();
        Single.Unload();
        Instanced.Unload();
        _attached = false;
    }

    /// <summary>
    /// Milliseconds spent issuing the 3D and the interface drawing in the last frame: the CPU side only, unless
    /// <see cref="FinishPasses"/> makes each pass wait for its pixels.
    /// </summary>
    public static double WorldMs { get; private set; }

    public static double InterfaceMs { get; private set; }

    private static readonly System.Diagnostics.Stopwatch Watch = new();

    private static void Draw()
    {
        Rlgl.DisableBackfaceCulling();
        var cam = Camera.Main;
        Watch.Restart();
        if (cam is not null)
        {
            try
            {
                Draw3D(cam);
            }
            catch (Exception e)
            {
                // Leave the 3D state so the interface still draws; report each kind of failure once.
                if (Reported.Add(e.GetType().Name + e.Message)) Log.Error("Renderer:the 3D pass failed", e);
                Raylib.EndMode3D();
                Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                Rlgl.SetCullFace(1);
                Rlgl.DisableBackfaceCulling();
                Rlgl.EnableDepthMask();
            }
        }
        Rlgl.DrawRenderBatchActive();
        EndPass();
        WorldMs = Watch.Elapsed.TotalMilliseconds;
        Watch.Restart();
        DrawScreenCanvases();
        Rlgl.DrawRenderBatchActive();
        if (FinishPasses && _glFinish != null) _glFinish();
        InterfaceMs = Watch.Elapsed.TotalMilliseconds;
        Rlgl.EnableBackfaceCulling();
        MeshCache.EndFrame();
    }

    /// <summary>Multiplies rlgl's current matrix; a row-vector matrix laid out row by row is what it reads column by column.</summary>
    private static void MultMatrix(Matrix4x4 m) => Rlgl.MultMatrixf(&m.M11);

    [EngineReset]
    private static void ResetStatics() => Transparent.Clear();
}
