/*
 * Turns the engine's scene into Raylib and rlgl calls once per render stage and keeps the GPU
 * copies this needs. Attach loads the shaders and font and registers Draw, which runs the 3D pass,
 * then the screen canvases, then ages the mesh cache. Meshes and sprites are uploaded on first use
 * and again when their version number changes, while the font loader supplies the glyphs and
 * metrics for the painter that draws all interface graphics. The working lists are static and
 * refilled by each pass, so drawing must stay on one thread and must not re-enter itself. Detach
 * has to run while the window is still open, since it frees GPU objects.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Mintline.Engine;

/// <summary>
/// Draws the scene in the window's render stage: every active mesh renderer through the main camera with
/// the lit shader, particles, world texts and world canvases facing the camera, then the screen canvases
/// in sorting order. The world is left-handed and OpenGL right-handed: everything is drawn mirrored in x
/// (model, view, light) so that +X lands on the right of the screen.
/// </summary>
public static unsafe class Renderer
{
    /// <summary>
    /// Comes last in a row-vector product, after the world transform: a point at world (2, 1, 5) is
    /// drawn at (-2, 1, 5). M does the same to single vectors.
    /// </summary>
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
    private static bool _attached;
    /// <summary>
    /// Instanced serves opaque groups of two or more copies; Single serves lone copies, transparent
    /// meshes, and everything when the instanced variant did not compile.
    /// </summary>
    private static readonly SurfaceShader Single = new(), Instanced = new();
    /// <summary>
    /// The lists are emptied for each 3D pass but their keys stay until Detach, so capacity is
    /// reused and DrawBatches has to skip empty groups.
    /// </summary>
    private static readonly Dictionary<(RMesh mesh, Material? material), List<Matrix4x4>> Batches = new(new BatchKeyComparer());
    private static Matrix4x4[] _instanceBuffer = new Matrix4x4[256];

    /// <summary>One compiled variant of the lit shader with its material and uniform locations.</summary>
    private sealed class SurfaceShader
    {
        public Shader Shader;
        public RMaterial Material;
        public bool Valid;
        public int Light, LightColor, Ambient, View, FogColor, Fog, Emission, Shininess;

        public void Load(string vertex, bool instanced)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, LitShader.Fragment);
            Valid = Raylib.IsShaderValid(Shader);
            if (!Valid) Log.Error($"Renderer:the lit shader{(instanced ? " (instanced)" : "")} did not compile; using the default shader");
            // DrawMeshInstanced feeds the per-copy matrices to the attribute stored in the model
            // matrix slot, so that slot must point at instanceTransform instead of a uniform.
            if (Valid && instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Material = Raylib.LoadMaterialDefault();
            // After a failed compile the material keeps Raylib's default shader, so Single can
            // still draw; DrawBatches checks Valid before it uses Instanced.
            if (Valid) Material.Shader = Shader;
            // A name the shader does not contain gives location -1, and setting a value there has
            // no effect.
            Light = Raylib.GetShaderLocation(Shader, "lightDirection");
            LightColor = Raylib.GetShaderLocation(Shader, "lightColor");
            Ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
            View = Raylib.GetShaderLocation(Shader, "viewPosition");
            FogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            Fog = Raylib.GetShaderLocation(Shader, "fogParams");
            Emission = Raylib.GetShaderLocation(Shader, "emission");
            Shininess = Raylib.GetShaderLocation(Shader, "shininess");
        }

        public void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

        /// <summary>
        /// Writes into the one material and shader this variant owns, so it must be called just
        /// before the draw it is meant for. A null material gives white, no emission and shininess
        /// 0.2.
        /// </summary>
        public void SetSurface(Material? mat)
        {
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = WindowHost.ToRaylib(mat?.Color ?? Color.White);
            float emission = mat?.Emission ?? 0f, shininess = mat?.Shininess ?? 0.2f;
            Raylib.SetShaderValue(Shader, Emission, &emission, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, Shininess, &shininess, ShaderUniformDataType.Float);
        }

        public void Unload()
        {
            if (Valid) Raylib.UnloadShader(Shader);
            Valid = false;
        }
    }

    /// <summary>
    /// Compares the mesh by its vertex array id and the material by reference, so two separate
    /// materials with equal values still form two groups.
    /// </summary>
    private sealed class BatchKeyComparer : IEqualityComparer<(RMesh mesh, Material? material)>
    {
        public bool Equals((RMesh mesh, Material? material) a, (RMesh mesh, Material? material) b)
            => a.mesh.VaoId == b.mesh.VaoId && ReferenceEquals(a.material, b.material);

        /// <summary>
        /// The identity hash agrees with ReferenceEquals whatever equality Material itself may
        /// define.
        /// </summary>
        public int GetHashCode((RMesh mesh, Material? material) k)
            => HashCode.Combine(k.mesh.VaoId, k.material is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.material));
    }
    /// <summary>
    /// The depth here is a squared distance from the camera, which sorts the same as the distance
    /// and saves a root.
    /// </summary>
    private static readonly List<(MeshRenderer r, Matrix4x4 model, float depth)> Transparent = new();
    private static readonly List<Canvas> CanvasBuffer = new();
    private static readonly List<MeshRenderer> Renderers = new();
    /// <summary>
    /// Holds exception type plus message, so a failure that repeats each frame is logged once while
    /// a different one still gets through.
    /// </summary>
    private static readonly HashSet<string> Reported = new();
    private static readonly List<UiNode> NodeBuffer = new();
    /// <summary>
    /// The item is a WorldText, a SpriteRenderer or a Canvas; DrawWorldUi tells them apart by type
    /// after sorting them together.
    /// </summary>
    private static readonly List<(float depth, object item)> WorldUi = new();
    private static RaylibPainter? _painter;
    /// <summary>
    /// Set at the start of Draw3D and read by DrawWorldUi later in the same pass to turn items
    /// towards the camera.
    /// </summary>
    private static Matrix4x4 _cameraRotation = Matrix4x4.Identity;
    private static Vector3 _cameraPosition;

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
            _painter = new RaylibPainter();
            _attached = true;
        }
        Register();
    }

    /// <summary>Joins the render stage again (after an engine reset).</summary>
    public static void Register()
    {
        // Draw needs the painter and shaders that Attach creates, so registering before that does
        // nothing.
        if (!_attached) return;
        EngineLoop.AddSystem(FrameStage.Render, Draw, order: 0);
    }

    /// <summary>Frees GPU resources before the window closes.</summary>
    public static void Detach()
    {
        if (!_attached) return;
        // Leaves the render stage first, so Draw is not scheduled against resources that are freed
        // below.
        EngineLoop.RemoveSystem(FrameStage.Render, Draw);
        // The keys hold ids of meshes about to be unloaded, and the graphics driver may hand the
        // same ids to new meshes later.
        Batches.Clear();
        MeshCache.Clear();
        TextureCache.Clear();
        FontLibrary.Unload();
        Single.Unload();
        Instanced.Unload();
        _attached = false;
    }

    /// <summary>Milliseconds spent issuing the 3D and the interface drawing in the last frame (CPU side).</summary>
    public static double WorldMs { get; private set; }

    public static double InterfaceMs { get; private set; }

    private static readonly System.Diagnostics.Stopwatch Watch = new();

    private static void Draw()
    {
        // Mirroring and y flips reverse the winding of triangles, so culling stays off except for
        // the mesh part of Draw3D, which chooses its own face to drop. It is switched on again at
        // the end of Draw.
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
        // Billboards and interface quads wait in rlgl's batch until it is flushed; flushing here
        // keeps them under the 3D state and inside the WorldMs measurement.
        Rlgl.DrawRenderBatchActive();
        WorldMs = Watch.Elapsed.TotalMilliseconds;
        Watch.Restart();
        DrawScreenCanvases();
        Rlgl.DrawRenderBatchActive();
        InterfaceMs = Watch.Elapsed.TotalMilliseconds;
        Rlgl.EnableBackfaceCulling();
        // Runs after all drawing, so the meshes used in this frame are already stamped with the
        // current frame number when the counter moves on.
        MeshCache.EndFrame();
    }

    // ---------------------------------------------------------------- 3D

    private static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// The order matters: opaque meshes fill the depth buffer first, then transparent meshes,
    /// particles and world interface are tested against it without writing to it, so they cannot
    /// hide one another by depth.
    /// </summary>
    private static void Draw3D(Camera cam)
    {
        var t = cam.Transform;
        var pos = t.Position;
        _cameraPosition = pos;
        _cameraRotation = Matrix4x4.CreateFromQuaternion(t.WorldRotation);
        // Supplies the view matrix for BeginMode3D and the facing of the particle billboards; the
        // projection that comes from it is replaced below.
        var camera = new Camera3D
        {
            Position = M(pos),
            Target = M(pos + t.Forward),
            Up = M(t.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        // The camera's part of the window (a safe-area fit may shrink it); outside it stays black.
        int fbW = Raylib.GetRenderWidth(), fbH = Raylib.GetRenderHeight();
        var vp = cam.Viewport;
        // The viewport is in fractions of the window, measured from the bottom left. With x 0.1
        // and width 0.8 on 1000 pixels, vx is 100 and vw is 800; the size never drops below one
        // pixel.
        int vx = (int)MathF.Round(Mathx.Clamp01(vp.X) * fbW), vy = (int)MathF.Round(Mathx.Clamp01(vp.Y) * fbH);
        int vw = Math.Max(1, (int)MathF.Round(Mathx.Clamp01(vp.Width) * fbW)), vh = Math.Max(1, (int)MathF.Round(Mathx.Clamp01(vp.Height) * fbH));
        bool full = vx == 0 && vy == 0 && vw == fbW && vh == fbH;
        if (full) Raylib.ClearBackground(WindowHost.ToRaylib(cam.Background));
        else
        {
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            // Scissor coordinates run from the top and in screen units, not framebuffer pixels.
            // With fbH 1000, vy 100, vh 800 and a screen height of 500, the top is (1000 - 100 -
            // 800) * 500 / 1000 = 50.
            Raylib.BeginScissorMode(vx * Screen.Width / fbW, (fbH - vy - vh) * Screen.Height / fbH, vw * Screen.Width / fbW, vh * Screen.Height / fbH);
            Raylib.ClearBackground(WindowHost.ToRaylib(cam.Background));
            Raylib.EndScissorMode();
        }
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        Raylib.BeginMode3D(camera);
        Rlgl.Viewport(vx, vy, vw, vh);
        // Our own projection: the camera's aspect (of its viewport) and clip planes.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        MultMatrix(Perspective(cam.FieldOfView, cam.Aspect, cam.NearClip, cam.FarClip));
        // Later PushMatrix and MultMatrix calls must act on the model-view stack, where
        // BeginMode3D left the view.
        Rlgl.MatrixMode(MatrixMode.ModelView);

        var fog = RenderSettings.FogColor ?? cam.Background;
        // Uniform values belong to one shader program, so both variants need them. Light direction
        // and eye position are mirrored like the vertices; otherwise lighting would come from the
        // wrong side.
        foreach (var sh in new[] { Single, Instanced })
        {
            sh.SetVec3(sh.Light, M(RenderSettings.LightDirection));
            sh.SetVec3(sh.LightColor, ToVec(RenderSettings.LightColor));
            sh.SetVec3(sh.Ambient, ToVec(RenderSettings.AmbientColor));
            sh.SetVec3(sh.View, M(pos));
            sh.SetVec3(sh.FogColor, ToVec(fog));
            sh.SetVec3(sh.Fog, new Vector3(RenderSettings.FogStart, RenderSettings.FogEnd, RenderSettings.FogStrength));
        }
        foreach (var list in Batches.Values) list.Clear();

        // Outward-wound triangles (normal = cross(b - a, c - a)) turn clockwise on screen through the
        // mirror, so the faces to drop are the ones OpenGL calls front.
        if (RenderSettings.CullBackFaces)
        {
            // Culling changes take effect at once while batched quads are drawn later, so anything
            // pending is flushed under the old state first.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            // In rlgl 0 selects front faces and 1 back faces; the value 1 is put back after the
            // meshes.
            Rlgl.SetCullFace(0);
        }
        var frustum = new Frustum(cam);
        Transparent.Clear();
        int drawn = 0;
        CollectRenderers();
        foreach (var r in Renderers)
        {
            // Renderers without a mesh or with an empty one stop here, before MeshCache would
            // upload anything for them.
            if (r.Mesh is not { } mesh || !r.IsActiveAndEnabled || mesh.VertexCount == 0) continue;
            var world = r.Transform.LocalToWorld;
            var (min, max) = MeshCache.BoundsOf(mesh);
            var center = Vector3.Transform((min + max) * 0.5f, world);
            var s = r.Transform.LossyScale;
            // Half the box diagonal times the largest axis scale encloses the box under any
            // rotation. A 2 x 2 x 2 box scaled by (1, 3, 1) gives about 1.73 * 3 = 5.2.
            float radius = ((max - min) * 0.5f).Length() * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            if (!frustum.Sees(center, radius)) continue;
            var model = world * Mirror;
            bool transparent = false;
            // One see-through material moves the whole renderer to the transparent list, opaque
            // sub-meshes included. A null material counts as opaque.
            foreach (var m in r.Materials) transparent |= m is not null && m.Color.A < 0.999f;
            if (transparent)
            {
                Transparent.Add((r, model, Vector3.DistanceSquared(center, pos)));
                continue;
            }
            Collect(r, mesh, model);
            drawn++;
        }
        DrawBatches();
        if (Transparent.Count > 0)
        {
            // Far to near, because blending needs what lies behind to be on the screen already.
            Transparent.Sort(static (a, b) => b.depth.CompareTo(a.depth));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (r, model, _) in Transparent)
            {
                DrawMeshRenderer(r, r.Mesh!, model);
                drawn++;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        DrawnMeshes = drawn;
        if (RenderSettings.CullBackFaces)
        {
            // Flushes and then restores the face setting, because particles and world interface
            // are drawn without culling.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.DisableBackfaceCulling();
        }

        DrawParticles(camera);
        DrawWorldUi(cam);
        Raylib.EndMode3D();
        // The interface pass that follows covers the whole window, not just the camera's part.
        Rlgl.Viewport(0, 0, fbW, fbH);
    }

    /// <summary>An OpenGL perspective projection (depth -1..1), laid out so rlgl reads it column by column.</summary>
    private static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        // With 90 degrees f is 1, and with aspect 2 the x scale is 0.5, so a wide viewport does
        // not stretch the picture. A point on the near plane ends at depth -1 and one on the far
        // plane at 1.
        float f = 1f / MathF.Tan(fovDegrees * Mathx.Deg2Rad / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>Every enabled mesh renderer on an active object, found by walking the scene.</summary>
    private static void CollectRenderers()
    {
        Renderers.Clear();
        var roots = World.RootObjects;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i].Transform);

        static void Walk(Transform t)
        {
            var so = t.SceneObject;
            // An inactive object ends the walk for its whole subtree, so its children are not
            // visited.
            if (!so.ActiveInHierarchy) return;
            var comps = so.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is MeshRenderer r && r.Enabled) Renderers.Add(r);
            var children = t.Children;
            for (int i = 0; i < children.Count; i++) Walk(children[i]);
        }
    }

    /// <summary>
    /// A sub-mesh without a material of its own takes the last one: with two materials, sub-mesh 4
    /// uses index 1. An empty array gives null, which SetSurface replaces with defaults.
    /// </summary>
    private static Material? MaterialOf(MeshRenderer r, int subMesh)
        => subMesh < r.Materials.Length ? r.Materials[subMesh] : r.Materials.Length > 0 ? r.Materials[^1] : null;

    /// <summary>Opaque parts are grouped by mesh and material: each group is one draw call.</summary>
    private static void Collect(MeshRenderer r, Engine.Mesh mesh, Matrix4x4 model)
    {
        // The engine's matrices keep translation in the last row and Raylib's Matrix keeps it in
        // the last column, hence the transpose for mesh draws. MultMatrix needs none.
        var transform = Matrix4x4.Transpose(model);
        foreach (var part in MeshCache.Get(mesh))
        {
            // A sub-mesh that was split into several parts adds the same transform to one group
            // per part.
            var key = (part.Mesh, MaterialOf(r, part.SubMesh));
            if (!Batches.TryGetValue(key, out var list)) Batches[key] = list = new List<Matrix4x4>();
            list.Add(transform);
        }
    }

    private static void DrawBatches()
    {
        foreach (var ((mesh, mat), list) in Batches)
        {
            if (list.Count == 0) continue;
            // Instancing gains nothing for one copy; without a valid instanced shader the copies
            // are drawn one by one with the same surface values.
            if (list.Count == 1 || !Instanced.Valid)
            {
                Single.SetSurface(mat);
                foreach (var m in list) Raylib.DrawMesh(mesh, Single.Material, m);
                continue;
            }
            // Grows to at least double, so a slowly rising count does not allocate each frame: 300
            // copies turn 256 into 512, while 2000 give exactly 2000. Old matrices past list.Count
            // are not drawn, because the count is passed along.
            if (_instanceBuffer.Length < list.Count) _instanceBuffer = new Matrix4x4[Math.Max(list.Count, _instanceBuffer.Length * 2)];
            list.CopyTo(_instanceBuffer);
            Instanced.SetSurface(mat);
            fixed (Matrix4x4* p = _instanceBuffer) Raylib.DrawMeshInstanced(mesh, Instanced.Material, p, list.Count);
        }
    }

    /// <summary>
    /// Draws at once instead of grouping, since grouping by material would break the far-to-near
    /// order of the transparent list.
    /// </summary>
    private static void DrawMeshRenderer(MeshRenderer r, Engine.Mesh mesh, Matrix4x4 model)
    {
        var transform = Matrix4x4.Transpose(model);
        foreach (var part in MeshCache.Get(mesh))
        {
            Single.SetSurface(MaterialOf(r, part.SubMesh));
            Raylib.DrawMesh(part.Mesh, Single.Material, transform);
        }
    }

    private static void DrawParticles(Camera3D camera)
    {
        var sources = ParticleRendering.Sources;
        if (sources.Count == 0) return;
        // All particles share this one texture, so their quads can go into the same batch; size
        // and colour come from each particle.
        var tex = TextureCache.Get(Sprites.Get(SpriteArt.SoftDot)!);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.IsVisible) continue;
            int n = s.ParticleCount;
            for (int k = 0; k < n; k++)
            {
                s.GetParticle(k, out var p, out float size, out var c);
                // Particles with no size or no opacity would add quads that show nothing.
                if (size <= 0f || c.A <= 0f) continue;
                Raylib.DrawBillboardRec(camera, tex, src, M(p), new Vector2(size, size), WindowHost.ToRaylib(c));
            }
        }
        // The billboards are only queued until now, so they must be flushed before depth writing
        // comes back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>World texts and world canvases, far to near, depth-tested but not writing depth.</summary>
    private static void DrawWorldUi(Camera cam)
    {
        WorldUi.Clear();
        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        foreach (var t in WorldText.EnabledTexts)
        {
            if (!t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Content)) continue;
            // Depth is measured along the view direction, not as a distance, so that it compares
            // directly with the clip planes. Only the item's position is tested: one at -2 is
            // behind the camera and is left out.
            float d = Vector3.Dot(t.Transform.Position - camPos, camFwd);
            if (d <= cam.NearClip || d > cam.FarClip) continue;
            WorldUi.Add((d, t));
        }
        foreach (var sr in SpriteRenderer.EnabledRenderers)
        {
            if (!sr.IsActiveAndEnabled || sr.Sprite is null || sr.Color.A <= 0f) continue;
            float d = Vector3.Dot(sr.Transform.Position - camPos, camFwd);
            if (d <= cam.NearClip || d > cam.FarClip) continue;
            WorldUi.Add((d, sr));
        }
        foreach (var c in Canvas.EnabledCanvases)
        {
            if (c.RenderMode != CanvasRenderMode.WorldSpace || !c.IsActiveAndEnabled || !Canvas.IsRootCanvas(c)) continue;
            float d = Vector3.Dot(c.Transform.Position - camPos, camFwd);
            if (d <= cam.NearClip || d > cam.FarClip) continue;
            WorldUi.Add((d, c));
        }
        // Leaves before any render state is touched, so there is nothing to restore.
        if (WorldUi.Count == 0) return;
        WorldUi.Sort(static (a, b) => b.depth.CompareTo(a.depth));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var painter = _painter!;
        foreach (var (_, item) in WorldUi)
        {
            if (item is WorldText text)
            {
                var tr = text.Transform;
                float size = text.Size * MathF.Abs(tr.LossyScale.X);
                // Taking the camera's own rotation sets the text parallel to the picture plane, so
                // it does not lean when it is off centre.
                var rot = text.FaceCamera ? _cameraRotation : Matrix4x4.CreateFromQuaternion(tr.WorldRotation);
                // Painter space is y down in ems; the world is y up.
                var m = Matrix4x4.CreateScale(size, -size, size) * rot * Matrix4x4.CreateTranslation(tr.Position) * Mirror;
                Rlgl.PushMatrix();
                MultMatrix(m);
                Text.PaintLayout(painter, text.LayoutWith(painter.Font), Vector2.Zero, text.Outline, text.OutlineColor);
                Rlgl.PopMatrix();
            }
            else if (item is SpriteRenderer sr)
            {
                var tr = sr.Transform;
                var sprite = sr.Sprite!;
                // Size is the height, and the width follows the picture: size 2 with a 200 x 100
                // sprite gives 4 x 2. The rectangle below is centred on the transform.
                float h = sr.Size, w = h * sprite.Width / sprite.Height;
                var rot = sr.FaceCamera ? _cameraRotation : Matrix4x4.CreateFromQuaternion(tr.WorldRotation);
                var m = Matrix4x4.CreateScale(tr.LossyScale.X, -tr.LossyScale.Y, 1f) * rot * Matrix4x4.CreateTranslation(tr.Position) * Mirror;
                Rlgl.PushMatrix();
                MultMatrix(m);
                painter.DrawSprite(sprite, new Rect(-w / 2f, -h / 2f, w, h), sr.Color);
                Rlgl.PopMatrix();
            }
            else if (item is Canvas canvas)
            {
                var tr = canvas.Transform;
                // A canvas facing the camera keeps its scale and position but swaps its rotation
                // for the camera's; otherwise its full world matrix applies.
                Matrix4x4 toWorld = canvas.FaceCamera
                    ? Matrix4x4.CreateScale(tr.LossyScale) * _cameraRotation * Matrix4x4.CreateTranslation(tr.Position)
                    : tr.LocalToWorld;
                DrawCanvas(canvas, toWorld * Mirror);
            }
        }
        // Flushes the queued text and sprites while depth writing is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    // ---------------------------------------------------------------- 2D

    private static void DrawScreenCanvases()
    {
        var canvases = Canvas.ScreenCanvasesInOrder(CanvasBuffer);
        foreach (var canvas in canvases)
        {
            // At scale 2 and screen height 600, canvas point (10, 20) lands at pixel (20, 560).
            float s = canvas.ScaleFactor;
            // Canvas units (y up, origin bottom left) to window pixels (y down, origin top left).
            var toScreen = Matrix4x4.CreateScale(s, -s, 1f) * Matrix4x4.CreateTranslation(0f, Screen.Height, 0f);
            DrawCanvas(canvas, toScreen, screenScale: s);
        }
    }

    /// <summary>
    /// Paints the canvas's nodes in the order UiTree lists them, so later ones cover earlier ones.
    /// A screenScale of 0 marks a world canvas and turns clipping off; otherwise it converts mask
    /// rectangles to window pixels.
    /// </summary>
    private static void DrawCanvas(Canvas canvas, Matrix4x4 canvasToTarget, float screenScale = 0f)
    {
        var painter = _painter!;
        UiTree.Collect(canvas, NodeBuffer);
        var flip = Matrix4x4.CreateScale(1f, -1f, 1f);
        // The clip now in force. It changes only when a node's clip differs, so neighbours under
        // the same mask share one scissor and fewer batches.
        Rect? scissor = null;
        foreach (var node in NodeBuffer)
        {
            var (g, placement) = node;
            // Masks clip screen canvases with the scissor (world canvases are drawn whole).
            if (screenScale > 0f && node.Clip != scissor)
            {
                if (scissor is not null) Raylib.EndScissorMode();
                scissor = node.Clip;
                // Null means unclipped. The mask is in canvas units with y up, so its top edge is
                // YMax: at height 600, scale 2 and YMax 250 the scissor starts at 600 - 500 = 100.
                if (scissor is { } c)
                    Raylib.BeginScissorMode((int)MathF.Floor(c.X * screenScale), (int)MathF.Floor(Screen.Height - c.YMax * screenScale),
                        (int)MathF.Ceiling(c.Width * screenScale), (int)MathF.Ceiling(c.Height * screenScale));
            }
            // Read from left to right: painter space with y down is flipped to y up, placed on the
            // canvas, then taken to the window or the world.
            var m = flip * To4x4(placement.ToCanvas) * canvasToTarget;
            Rlgl.PushMatrix();
            MultMatrix(m);
            // A graphic that throws is logged and passed over; the PopMatrix below still runs, so
            // the nodes after it get the right matrix.
            try
            {
                g.Paint(painter, Graphic.ToPaintRect(placement.Rect));
            }
            catch (Exception e)
            {
                Log.Error($"Renderer:{g.Name}", e, g);
            }
            Rlgl.PopMatrix();
        }
        if (scissor is not null) Raylib.EndScissorMode();
    }

    /// <summary>
    /// Spreads a 2D affine matrix into 4 x 4: its translation moves from the third row to the
    /// fourth, and z passes through unchanged.
    /// </summary>
    private static Matrix4x4 To4x4(Matrix3x2 m) => new(
        m.M11, m.M12, 0, 0,
        m.M21, m.M22, 0, 0,
        0, 0, 1, 0,
        m.M31, m.M32, 0, 1);

    /// <summary>Multiplies rlgl's current matrix; a row-vector matrix laid out row by row is what it reads column by column.</summary>
    private static void MultMatrix(Matrix4x4 m) => Rlgl.MultMatrixf(&m.M11);

    private static Vector3 ToVec(Color c) => new(c.R, c.G, c.B);

    /// <summary>Sphere-in-view test for culling: behind, beyond, or outside the cone of the view.</summary>
    private readonly struct Frustum
    {
        private readonly Vector3 _pos, _fwd, _right, _up;
        private readonly float _tanV, _tanH, _near, _far;

        /// <summary>
        /// Uses the camera's unmirrored axes, because Draw3D tests centres in world space before
        /// the mirror is applied.
        /// </summary>
        public Frustum(Camera cam)
        {
            var t = cam.Transform;
            _pos = t.Position; _fwd = t.Forward; _right = t.Right; _up = t.Up;
            _tanV = MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad / 2f);
            _tanH = _tanV * cam.Aspect;
            _near = cam.NearClip; _far = cam.FarClip;
        }

        /// <summary>
        /// With a 90 degree view and aspect 1, a sphere of radius 1 at depth 10 passes up to x = 10
        /// + 1.41: at 11 it is drawn, at 12 it is dropped. It may keep a sphere that lies just
        /// outside a corner.
        /// </summary>
        public bool Sees(Vector3 c, float r)
        {
            var d = c - _pos;
            float z = Vector3.Dot(d, _fwd);
            if (z < _near - r || z > _far + r) return false;
            float x = MathF.Abs(Vector3.Dot(d, _right)), y = MathF.Abs(Vector3.Dot(d, _up));
            // Widen the cone by the radius over the cosine of the half angle (a safe margin).
            float zc = MathF.Max(z, 0f);
            // The clamped depth stops a centre behind the camera from giving a negative cone
            // width; only the radius margin counts there.
            return x <= zc * _tanH + r * MathF.Sqrt(1 + _tanH * _tanH) && y <= zc * _tanV + r * MathF.Sqrt(1 + _tanV * _tanV);
        }
    }

    static Renderer()
    {
        // Lets go of the renderers listed in the last pass, so the old scene is not held through
        // this list.
        EngineLoop.Resetting += () => Transparent.Clear();
    }
}

/// <summary>Raylib meshes made from engine meshes: one per sub-mesh (split when it needs more than 65535 vertices), remade when the mesh's version changes.</summary>
internal static unsafe class MeshCache
{
    /// <summary>
    /// SubMesh travels with the GPU mesh because one sub-mesh can become several parts, and the
    /// drawing code picks the material by it.
    /// </summary>
    internal readonly record struct Part(int SubMesh, RMesh Mesh);

    private sealed class Entry
    {
        public int Version;
        public List<Part> Parts = new();
        public Vector3 Min, Max;
        /// <summary>
        /// Frame number of the latest lookup, which EndFrame compares with the current one.
        /// </summary>
        public int LastUsed;
    }

    private static readonly Dictionary<Engine.Mesh, Entry> Entries = new(ReferenceEqualityComparer.Instance);
    private static int _frame;

    /// <summary>
    /// Goes through Ensure, so asking for bounds uploads a new mesh and marks it as used, even when
    /// the renderer is culled right after.
    /// </summary>
    public static (Vector3 min, Vector3 max) BoundsOf(Engine.Mesh mesh)
    {
        var e = Ensure(mesh);
        return (e.Min, e.Max);
    }

    /// <summary>
    /// Hands out the cache's own list, which is emptied when the mesh is freed; use it at once and
    /// do not keep or change it.
    /// </summary>
    public static List<Part> Get(Engine.Mesh mesh) => Ensure(mesh).Parts;

    public static int Count => Entries.Count;

    private static Entry Ensure(Engine.Mesh mesh)
    {
        if (Entries.TryGetValue(mesh, out var e) && e.Version == mesh.Version)
        {
            e.LastUsed = _frame;
            return e;
        }
        // An entry found with another version is out of date, so its GPU meshes are released
        // before the new ones are made.
        if (e is not null) Free(e);
        try
        {
            e = Upload(mesh);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            // A broken mesh draws nothing and is reported once per version, not every frame.
            Log.Error($"Renderer:mesh {mesh.Name} (version {mesh.Version}) cannot be drawn: {ex.Message}");
            // An entry with no parts but the current version counts as a hit next time, which is
            // what stops the retry and the repeated log line.
            e = new Entry { Version = mesh.Version };
        }
        e.LastUsed = _frame;
        Entries[mesh] = e;
        return e;
    }

    private static Entry Upload(Engine.Mesh mesh)
    {
        var e = new Entry { Version = mesh.Version };
        try
        {
            Fill(e, mesh);
        }
        catch
        {
            // Parts made before the failure are already on the GPU and no cache entry refers to
            // them yet, so they are released before the exception goes on to Ensure.
            Free(e);
            throw;
        }
        return e;
    }

    private static void Fill(Entry e, Engine.Mesh mesh)
    {
        (e.Min, e.Max) = mesh.Bounds;
        var pos = mesh.Positions;
        var nrm = mesh.Normals;
        var uv = mesh.TexCoords;
        // Maps mesh vertex numbers to numbers local to the part. Triangles (100, 101, 102) and
        // (102, 101, 103) give verts 100 to 103 and indices 0, 1, 2, 2, 1, 3, so only used
        // vertices are copied and 16 bits are enough.
        var remap = new Dictionary<int, int>();
        var verts = new List<int>();
        var indices = new List<ushort>();
        for (int s = 0; s < mesh.SubMeshes.Count; s++)
        {
            var tris = mesh.SubMeshes[s];
            remap.Clear(); verts.Clear(); indices.Clear();
            // One or two indices left over at the end do not form a triangle and are ignored.
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                // Assumes all three corners are new, so a triangle is never torn between parts. At
                // 65532 vertices it still fits; at 65533 a new part begins.
                if (verts.Count + 3 > ushort.MaxValue)
                {
                    e.Parts.Add(new Part(s, Make(pos, nrm, uv, verts, indices)));
                    remap.Clear(); verts.Clear(); indices.Clear();
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[i + k];
                    // The unsigned comparison catches negative indices as well, since they become
                    // very large numbers.
                    if ((uint)v >= (uint)pos.Length) throw new InvalidOperationException($"index {v} out of range (0..{pos.Length - 1})");
                    if (!remap.TryGetValue(v, out int local))
                    {
                        local = verts.Count;
                        remap[v] = local;
                        verts.Add(v);
                    }
                    indices.Add((ushort)local);
                }
            }
            if (indices.Count > 0) e.Parts.Add(new Part(s, Make(pos, nrm, uv, verts, indices)));
        }
    }

    private static RMesh Make(Vector3[] pos, Vector3[] nrm, Vector2[]? uv, List<int> verts, List<ushort> indices)
    {
        var m = new RMesh { VertexCount = verts.Count, TriangleCount = indices.Count / 3 };
        // These arrays come from Raylib's allocator because UnloadMesh frees them with its
        // counterpart; managed memory must not be put here.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(verts.Count * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(verts.Count * 3 * sizeof(float)));
        // Texture coordinates are used only when there is one for each position; otherwise the
        // pointer stays null and the loop below skips them.
        if (uv is not null && uv.Length == pos.Length) m.TexCoords = (float*)Raylib.MemAlloc((uint)(verts.Count * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Count * sizeof(ushort)));
        for (int i = 0; i < verts.Count; i++)
        {
            var p = pos[verts[i]];
            // A vertex without a normal gets one pointing up, so a short normal array does not
            // stop the upload.
            var n = verts[i] < nrm.Length ? nrm[verts[i]] : Vector3.UnitY;
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            if (m.TexCoords != null)
            {
                m.TexCoords[i * 2] = uv![verts[i]].X;
                m.TexCoords[i * 2 + 1] = uv[verts[i]].Y;
            }
        }
        for (int i = 0; i < indices.Count; i++) m.Indices[i] = indices[i];
        // Fills in the vertex array id that the batches use as their key, so the struct must be
        // returned after this call. False asks for static buffers.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static void Free(Entry e)
    {
        foreach (var p in e.Parts) Raylib.UnloadMesh(p.Mesh);
        e.Parts.Clear();
    }

    /// <summary>Frees meshes no renderer drew for ten seconds of frames.</summary>
    public static void EndFrame()
    {
        _frame++;
        // Sweeps only each 600th frame. A mesh last used in frame 100 survives the sweep at 600,
        // being 500 frames old, and goes at 1200.
        if (_frame % 600 != 0) return;
        // Walks a copy because entries are removed inside the loop.
        foreach (var (mesh, e) in Entries.ToArray())
        {
            if (_frame - e.LastUsed < 600) continue;
            Free(e);
            Entries.Remove(mesh);
        }
    }

    public static void Clear()
    {
        foreach (var e in Entries.Values) Free(e);
        Entries.Clear();
    }
}

/// <summary>Textures made from sprites, remade when a sprite's version changes.</summary>
internal static unsafe class TextureCache
{
    private static readonly Dictionary<Sprite, (Texture2D tex, int version)> Entries = new(ReferenceEqualityComparer.Instance);

    public static Texture2D Get(Sprite sprite)
    {
        if (Entries.TryGetValue(sprite, out var e) && e.version == sprite.Version) return e.tex;
        // When the sprite is new, e is the default value with id 0 and there is nothing to
        // release; when its version changed, this frees the old texture.
        if (e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
        Texture2D tex;
        // The pixels need pinning only until the upload returns. The image borrows the sprite's
        // array as four bytes per pixel, so it must not be unloaded through Raylib.
        fixed (byte* p = sprite.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        // The mipmaps must exist before trilinear filtering is set, as that filter blends between
        // them when a sprite is drawn small.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        Entries[sprite] = (tex, sprite.Version);
        return tex;
    }

    public static void Clear()
    {
        foreach (var (tex, _) in Entries.Values) Raylib.UnloadTexture(tex);
        Entries.Clear();
    }
}

/// <summary>The interface font: the shipped subset loaded with exactly the characters it holds, large enough to stay sharp.</summary>
public static unsafe class FontLibrary
{
    /// <summary>Glyph size in the atlas, in pixels; drawn smaller through mipmaps. The metrics stay after the window closes.</summary>
    public const int AtlasSize = 96;

    private static Font _font;
    private static bool _loaded;
    private static RaylibFontMetrics? _metrics;

    /// <summary>The font file; by default content/fonts/MintlineSans-Bold.otf beside the program.</summary>
    public static string FontPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "MintlineSans-Bold.otf");

    internal static Font Font => _font;

    /// <summary>
    /// Until a font has been loaded, layout is measured with the fixed metrics, so text can be laid
    /// out without a window.
    /// </summary>
    public static IFontMetrics Metrics => _metrics ?? (IFontMetrics)FixedFontMetrics.Instance;

    public static bool HasGlyph(int codepoint) => _metrics?.Has(codepoint) ?? false;

    internal static void Load()
    {
        if (_loaded) return;
        // Set before the work starts, so falling back to the built-in font also counts as loaded
        // and is not retried on each call.
        _loaded = true;
        if (File.Exists(FontPath))
        {
            var charsFile = Path.ChangeExtension(FontPath, ".chars.txt");
            // Without a character list the printable ASCII range is used: 0x5F characters from
            // 0x20 to 0x7E.
            var text = File.Exists(charsFile) ? File.ReadAllText(charsFile) : string.Concat(Enumerable.Range(0x20, 0x5F).Select(c => (char)c));
            var cps = new SortedSet<int>();
            for (int i = 0; i < text.Length; i++)
            {
                // A surrogate pair is joined into one code point, and ++i steps over its second
                // half.
                int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
                // Leaves out control characters, such as the line breaks in the list file; the set
                // also removes duplicates.
                if (cp >= 0x20) cps.Add(cp);
            }
            var arr = cps.ToArray();
            _font = Raylib.LoadFontEx(FontPath, AtlasSize, arr, arr.Length);
            if (_font.GlyphCount == 0 || _font.Texture.Id == 0)
            {
                Log.Error($"FontLibrary:could not load {FontPath}; using the built-in font");
                _font = Raylib.GetFontDefault();
            }
        }
        else
        {
            Log.Warning($"FontLibrary:{FontPath} is missing; using the built-in font (no Chinese characters)");
            _font = Raylib.GetFontDefault();
        }
        var tex = _font.Texture;
        // Mipmap creation updates the texture struct, so it works on a copy that is then written
        // back to the font.
        Raylib.GenTextureMipmaps(ref tex);
        _font.Texture = tex;
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        _metrics = new RaylibFontMetrics(_font);
    }

    internal static void Unload()
    {
        if (!_loaded) return;
        // The built-in font belongs to Raylib, which frees it with the window; only a font loaded
        // here is unloaded.
        if (_font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_font);
        _loaded = false;
    }

    private sealed class RaylibFontMetrics : IFontMetrics
    {
        private readonly Dictionary<int, float> _advance = new();
        private readonly float _base;

        /// <summary>
        /// Stores advances as fractions of the base size: 48 pixels at base 96 is 0.5, which gives
        /// 10 at size 20.
        /// </summary>
        public RaylibFontMetrics(Font font)
        {
            _base = font.BaseSize;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                var g = font.Glyphs[i];
                // A glyph with no advance of its own moves on by the width of its atlas rectangle.
                float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
                _advance[g.Value] = adv / _base;
            }
        }

        public bool Has(int cp) => _advance.ContainsKey(cp);

        /// <summary>
        /// A character the font lacks takes the width of a question mark, or half the size if that
        /// is missing too.
        /// </summary>
        public float Advance(int codepoint, float size)
            => _advance.TryGetValue(codepoint, out var a) ? a * size : (_advance.TryGetValue('?', out var q) ? q * size : size * 0.5f);

        public float LineHeight(float size) => size * 1.25f;
    }
}

/// <summary>Draws interface graphics with Raylib's 2D calls under the current rlgl matrix (so they work in the world too).</summary>
internal sealed unsafe class RaylibPainter : IUiPainter
{
    public IFontMetrics Font => FontLibrary.Metrics;

    public void FillRect(Rect rect, Color color)
        => Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), WindowHost.ToRaylib(color));

    public void DrawSprite(Sprite sprite, Rect rect, Color color)
    {
        var tex = TextureCache.Get(sprite);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, WindowHost.ToRaylib(color));
    }

    /// <summary>
    /// Draws a pie that starts at the top and fills the rectangle as amount goes from 0 to 1, as
    /// triangles around the centre. A null sprite uses rlgl's plain white texture, so only the
    /// colour shows.
    /// </summary>
    public void DrawRadial(Sprite? sprite, Rect rect, Color color, float amount, bool clockwise)
    {
        var c = WindowHost.ToRaylib(color);
        uint texId = sprite is null ? Rlgl.GetTextureIdDefault() : TextureCache.Get(sprite).Id;
        var center = rect.Center;
        float hw = rect.Width / 2f, hh = rect.Height / 2f;
        // Points on the rectangle's edge at an angle from the top (corners included).
        Vector2 Edge(float a)
        {
            // Angle 0 points up because y runs down here. Dividing by the larger component pushes
            // the point from the circle out to the square: 45 degrees gives (1, -1), the top right
            // corner.
            float sx = MathF.Sin(a), sy = -MathF.Cos(a);
            float k = 1f / MathF.Max(MathF.Abs(sx), MathF.Abs(sy));
            return new Vector2(center.X + sx * k * hw, center.Y + sy * k * hh);
        }
        float total = amount * MathF.PI * 2f;
        // A full turn takes 64 segments and a quarter 16, so no segment spans more than about 5.6
        // degrees, and each can hold one corner at most.
        int segments = Math.Max(2, (int)MathF.Ceiling(amount * 64));
        Rlgl.CheckRenderBatchLimit(segments * 3 + 3);
        // Begin first: a change of mode starts a draw with the default texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texId);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < segments; i++)
        {
            // Both angles are computed from the index, not added up, so neighbouring segments meet
            // at the same point without gaps.
            float a0 = total * i / segments, a1 = total * (i + 1) / segments;
            if (!clockwise) { a0 = -a0; a1 = -a1; }
            var p0 = Edge(a0);
            var p1 = Edge(a1);
            // Split at corners so the edge stays straight.
            Vertex(center, rect); Vertex(p0, rect); Vertex(p1, rect);
            float mid = (a0 + a1) / 2f;
            // The multiple of 45 degrees nearest the middle of the segment. It is used only if a
            // corner lies inside, and then it is that corner, because the segments are so narrow.
            var pc = Edge(MathF.Round(mid / (MathF.PI / 4f)) * (MathF.PI / 4f));
            if (IsCornerBetween(a0, a1)) { Vertex(center, rect); Vertex(p0, rect); Vertex(pc, rect); Vertex(center, rect); Vertex(pc, rect); Vertex(p1, rect); }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static bool IsCornerBetween(float a0, float a1)
    {
        float lo = MathF.Min(a0, a1), hi = MathF.Max(a0, a1);
        // Odd multiples of 45 degrees are the corners. From -9 to 9 they reach 405 degrees either
        // way, which covers a full turn in both directions.
        for (int k = -9; k <= 9; k += 2)
        {
            float corner = k * MathF.PI / 4f;
            // Strict comparison: a corner exactly at an end of the segment is already one of its
            // points and needs no extra triangles.
            if (corner > lo && corner < hi) return true;
        }
        return false;
    }

    private static void Vertex(Vector2 p, Rect rect)
    {
        // The texture position follows from the place in the rectangle, so the sprite is uncovered
        // as the pie grows instead of being stretched.
        Rlgl.TexCoord2f((p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void DrawGlyph(int codepoint, Vector2 topLeft, float size, Color color, bool bold)
    {
        var c = WindowHost.ToRaylib(color);
        var font = FontLibrary.Font;
        Raylib.DrawTextCodepoint(font, codepoint, topLeft, size, c);
        // Bold is a second copy moved right by 3.5 percent of the size, 1.4 units at size 40; the
        // advance from the metrics does not change.
        if (bold) Raylib.DrawTextCodepoint(font, codepoint, topLeft + new Vector2(size * 0.035f, 0f), size, c);
    }
}

/// <summary>The window's mouse and keys for <see cref="Input"/>.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// Raylib counts y from the top and this source from the bottom: in a window 600 high, a mouse
    /// at 100 reads as 500.
    /// </summary>
    public Vector2 MousePosition => new(Raylib.GetMouseX(), Raylib.GetScreenHeight() - Raylib.GetMouseY());

    public bool MouseHeld => Raylib.IsMouseButtonDown(MouseButton.Left);

    public bool AnyKeyPressed
    {
        get
        {
            // GetKeyPressed takes one key off a queue per call, so the loop empties it and old
            // presses do not show up later. Reading this property therefore uses the presses up.
            bool any = false;
            while (Raylib.GetKeyPressed() != 0) any = true;
            return any || Raylib.IsMouseButtonPressed(MouseButton.Left);
        }
    }

    /// <summary>
    /// A key without a case of its own is read as the grave key.
    /// </summary>
    public bool IsKeyHeld(Key key) => Raylib.IsKeyDown(key switch
    {
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.A => KeyboardKey.A,
        Key.D => KeyboardKey.D,
        Key.F1 => KeyboardKey.F1,
        _ => KeyboardKey.Grave,
    });
}
