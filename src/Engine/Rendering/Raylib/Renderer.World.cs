/*
 * Draws the 3D part of a frame through one camera, negating x for view, light and models alike so
 * that the left-handed world appears the right way round. Draw3D sets the viewport, projection and
 * shader values, then culls the scene's mesh renderers against the view and splits them: opaque
 * ones are grouped into batches, transparent ones are sorted by distance and drawn after them.
 * Particles come next, then texts, sprites and world canvases sorted together by depth. The static
 * lists are scratch space reused from frame to frame, and the stored camera pose must be set
 * before the world items are drawn. Depth writes and culling are changed only around the steps
 * that need them.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Mintline.Engine;

/// <summary>The world pass: meshes through the main camera, particles, world texts, sprites and canvases.</summary>
public static unsafe partial class Renderer
{
    /// <summary>
    /// Lists are emptied per frame rather than removed, so their capacity is reused; the keys stay
    /// until Detach clears the dictionary.
    /// </summary>
    private static readonly Dictionary<(RMesh mesh, Material? material), List<Matrix4x4>> Batches = new(new BatchKeyComparer());
    private static Matrix4x4[] _instanceBuffer = new Matrix4x4[256];
    private static readonly List<(MeshRenderer r, Matrix4x4 model, float depth)> Transparent = new();
    private static readonly List<MeshRenderer> Renderers = new();
    private static readonly List<(float depth, object item)> WorldUi = new();
    /// <summary>
    /// Written at the start of Draw3D and read by DrawWorldUi, so camera-facing items use the same
    /// pose as the view.
    /// </summary>
    private static Matrix4x4 _cameraRotation = Matrix4x4.Identity;
    private static Vector3 _cameraPosition;

    /// <summary>
    /// Two entries share a batch when they use the same vertex array and the same material object.
    /// Materials are compared by reference, so two with equal values still make two batches; a null
    /// material is a valid key and hashes as 0.
    /// </summary>
    private sealed class BatchKeyComparer : IEqualityComparer<(RMesh mesh, Material? material)>
    {
        public bool Equals((RMesh mesh, Material? material) a, (RMesh mesh, Material? material) b)
            => a.mesh.VaoId == b.mesh.VaoId && ReferenceEquals(a.material, b.material);

        public int GetHashCode((RMesh mesh, Material? material) k)
            => HashCode.Combine(k.mesh.VaoId, k.material is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.material));
    }

    /// <summary>
    /// Negates x for a position or direction, the vector counterpart of multiplying a model by
    /// Mirror. Whatever goes to raylib or the shaders as a world vector needs it, or it would
    /// disagree with the mirrored models.
    /// </summary>
    private static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static void Draw3D(Camera cam)
    {
        var (pos, rotation) = cam.DrawnPose();
        _cameraPosition = pos;
        _cameraRotation = Matrix4x4.CreateFromQuaternion(rotation);
        var camera = new Camera3D
        {
            Position = M(pos),
            Target = M(pos + Vector3.Transform(Vector3.UnitZ, rotation)),
            Up = M(Vector3.Transform(Vector3.UnitY, rotation)),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        // The camera's part of the window (a safe-area fit may shrink it); outside it stays black.
        int fbW = Raylib.GetRenderWidth(), fbH = Raylib.GetRenderHeight();
        var vp = cam.Viewport;
        // Fractions of the framebuffer become pixels, with y counted from the bottom as OpenGL
        // does. With a width of 1920, x = 0.1 and width = 0.8 give vx = 192 and vw = 1536. The
        // size is kept to at least 1 pixel.
        int vx = (int)MathF.Round(Mathx.Clamp01(vp.X) * fbW), vy = (int)MathF.Round(Mathx.Clamp01(vp.Y) * fbH);
        int vw = Math.Max(1, (int)MathF.Round(Mathx.Clamp01(vp.Width) * fbW)), vh = Math.Max(1, (int)MathF.Round(Mathx.Clamp01(vp.Height) * fbH));
        bool full = vx == 0 && vy == 0 && vw == fbW && vh == fbH;
        if (full) Raylib.ClearBackground(WindowHost.ToRaylib(cam.Background));
        else
        {
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            // Scissoring takes window units from the top, whereas the viewport is in framebuffer
            // pixels from the bottom, so y is flipped and everything scaled. With fbH = 1000, vy =
            // 100 and vh = 700, the top edge is at 200 before scaling.
            Raylib.BeginScissorMode(vx * Screen.Width / fbW, (fbH - vy - vh) * Screen.Height / fbH, vw * Screen.Width / fbW, vh * Screen.Height / fbH);
            Raylib.ClearBackground(WindowHost.ToRaylib(cam.Background));
            Raylib.EndScissorMode();
        }
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        Raylib.BeginMode3D(camera);
        // Must follow BeginMode3D, which derives its projection from the whole framebuffer; the
        // viewport and the matrix loaded below replace that. EndMode3D later restores the
        // projection that was there before.
        Rlgl.Viewport(vx, vy, vw, vh);
        // Our own projection: the camera's aspect (of its viewport) and clip planes.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        MultMatrix(Perspective(cam.FieldOfView, cam.Aspect, cam.NearClip, cam.FarClip));
        Rlgl.MatrixMode(MatrixMode.ModelView);

        // Without a fog colour of its own, fog takes the background colour, so distant meshes fade
        // into what is behind them.
        var fog = RenderSettings.FogColor ?? cam.Background;
        // Both shaders get the same values, because a mesh may go through either one depending on
        // how many share its batch.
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
            // rlgl buffers geometry and draws it with the state in force at the flush, so what is
            // pending must go out before the state changes. The same holds for the other flushes
            // in this pass.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
        }
        var frustum = new Frustum(cam);
        Transparent.Clear();
        int drawn = 0;
        CollectRenderers();
        foreach (var r in Renderers)
        {
            if (r.Mesh is not { } mesh || !r.IsActiveAndEnabled || mesh.VertexCount == 0) continue;
            var world = r.Transform.LocalToWorld;
            var (min, max) = MeshCache.BoundsOf(mesh);
            var center = Vector3.Transform((min + max) * 0.5f, world);
            var s = r.Transform.LossyScale;
            // Half the diagonal of the local bounds times the largest absolute scale gives a
            // sphere that holds the mesh however it is turned. A 2 x 2 x 2 box scaled by (1, 3, 1)
            // gets 1.73 * 3 = 5.2.
            float radius = ((max - min) * 0.5f).Length() * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            if (!frustum.Sees(center, radius)) continue;
            // Vectors are rows here, so the mirror on the right is applied last, in world space.
            // Culling above works on the unmirrored centre.
            var model = world * Mirror;
            bool transparent = false;
            // One see-through material sends the whole renderer, opaque parts included, to the
            // sorted path.
            foreach (var m in r.Materials) transparent |= m is not null && m.Color.A < 0.999f;
            if (transparent)
            {
                Transparent.Add((r, model, Vector3.DistanceSquared(center, pos)));
                continue;
            }
            Collect(r, mesh, model);
            drawn++;
        }
        // Opaque meshes go first and write depth, so that transparent ones behind them are hidden.
        DrawBatches();
        if (Transparent.Count > 0)
        {
            // Farthest first, so nearer surfaces blend over those behind. The squared distance
            // gives the same order as the distance.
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
        // Counts renderers, not draw calls: a mesh with three parts adds one, and a batch of ten
        // adds ten.
        DrawnMeshes = drawn;
        if (RenderSettings.CullBackFaces)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.DisableBackfaceCulling();
        }

        DrawParticles(camera);
        DrawWorldUi(cam);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, fbW, fbH);
    }

    /// <summary>An OpenGL perspective projection (depth -1..1), laid out so rlgl reads it column by column.</summary>
    private static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        // The cotangent of the half angle: 90 degrees gives 1. Near and far must differ, since
        // their difference is a divisor. With near = 1 and far = 3 the depth terms are -2 and -3,
        // so z = -1 maps to -1 and z = -3 to 3 / 3 = 1.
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
            // An inactive object ends the walk here, which leaves out its whole subtree.
            if (!so.ActiveInHierarchy) return;
            var comps = so.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is MeshRenderer r && r.Enabled) Renderers.Add(r);
            var children = t.Children;
            for (int i = 0; i < children.Count; i++) Walk(children[i]);
        }
    }

    /// <summary>
    /// Sub-meshes past the end of the array share the last material: with two materials, sub-mesh 3
    /// uses index 1. An empty array gives null.
    /// </summary>
    private static Material? MaterialOf(MeshRenderer r, int subMesh)
        => subMesh < r.Materials.Length ? r.Materials[subMesh] : r.Materials.Length > 0 ? r.Materials[^1] : null;

    /// <summary>Opaque parts are grouped by mesh and material: each group is one draw call.</summary>
    private static void Collect(MeshRenderer r, Engine.Mesh mesh, Matrix4x4 model)
    {
        // Numerics keeps the translation in the last row, while raylib's mesh calls expect it in
        // the last column.
        var transform = Matrix4x4.Transpose(model);
        foreach (var part in MeshCache.Get(mesh))
        {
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
            // A lone mesh gains nothing from instancing, and without a valid instanced shader each
            // copy is drawn singly with the same result list.
            if (list.Count == 1 || !Instanced.Valid)
            {
                Single.SetSurface(mat);
                foreach (var m in list) Raylib.DrawMesh(mesh, Single.Material, m);
                continue;
            }
            // Grows to at least double, so 300 instances turn 256 slots into 512. Slots past
            // list.Count may hold older matrices, which is why the count is passed to the draw
            // call.
            if (_instanceBuffer.Length < list.Count) _instanceBuffer = new Matrix4x4[Math.Max(list.Count, _instanceBuffer.Length * 2)];
            list.CopyTo(_instanceBuffer);
            Instanced.SetSurface(mat);
            fixed (Matrix4x4* p = _instanceBuffer) Raylib.DrawMeshInstanced(mesh, Instanced.Material, p, list.Count);
        }
    }

    /// <summary>
    /// Draws the parts at once instead of batching them, which keeps the far-to-near order of the
    /// caller.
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
        // Uses the sprite's own texture rather than an atlas page, so the source rectangle can
        // cover the whole texture.
        var tex = TextureCache.GetOwn(Sprites.Get(BasicSprites.SoftDot)!);
        Rlgl.DrawRenderBatchActive();
        // Particles are not sorted; without depth writes, one drawn early cannot cut out another
        // drawn behind it later.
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
                if (size <= 0f || c.A <= 0f) continue;
                Raylib.DrawBillboardRec(camera, tex, src, M(p), new Vector2(size, size), WindowHost.ToRaylib(c));
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>World texts and world canvases, far to near, depth-tested but not writing depth.</summary>
    private static void DrawWorldUi(Camera cam)
    {
        WorldUi.Clear();
        var camPos = _cameraPosition;
        var camFwd = Vector3.Transform(Vector3.UnitZ, cam.DrawnPose().rotation);
        foreach (var t in WorldText.EnabledTexts)
        {
            if (!t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Content)) continue;
            // Depth is measured along the view direction, not as a distance, and only for the
            // item's origin: an item whose origin is outside the clip range is dropped whole.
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
        if (WorldUi.Count == 0) return;
        WorldUi.Sort(static (a, b) => b.depth.CompareTo(a.depth));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Attach creates the painter before Draw is registered, so it exists by the time this
        // runs.
        var painter = _painter!;
        foreach (var (_, item) in WorldUi)
        {
            if (item is WorldText text)
            {
                var tr = text.Transform;
                float size = text.Size * MathF.Abs(tr.LossyScale.X);
                // Facing the camera means taking its rotation, so the text lies parallel to the
                // view plane instead of turning towards the camera's position.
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
                // Size is the height, and the width follows the image's proportions: size 2 with a
                // 64 x 32 sprite gives 4 x 2, centred on the origin below.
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
                Matrix4x4 toWorld = canvas.FaceCamera
                    ? Matrix4x4.CreateScale(tr.LossyScale) * _cameraRotation * Matrix4x4.CreateTranslation(tr.Position)
                    : tr.LocalToWorld;
                DrawCanvas(canvas, toWorld * Mirror);
            }
        }
        // Sends out the buffered quads while depth writes are still off; otherwise they would
        // write depth when flushed later.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static Vector3 ToVec(Color c) => new(c.R, c.G, c.B);

    /// <summary>Sphere-in-view test for culling: behind, beyond, or outside the cone of the view.</summary>
    private readonly struct Frustum
    {
        private readonly Vector3 _pos, _fwd, _right, _up;
        private readonly float _tanV, _tanH, _near, _far;

        public Frustum(Camera cam)
        {
            var (pos, rotation) = cam.DrawnPose();
            _pos = pos;
            _fwd = Vector3.Transform(Vector3.UnitZ, rotation);
            _right = Vector3.Transform(Vector3.UnitX, rotation);
            _up = Vector3.Transform(Vector3.UnitY, rotation);
            _tanV = MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad / 2f);
            _tanH = _tanV * cam.Aspect;
            _near = cam.NearClip; _far = cam.FarClip;
        }

        public bool Sees(Vector3 c, float r)
        {
            var d = c - _pos;
            float z = Vector3.Dot(d, _fwd);
            // Keeps a sphere that reaches past either clip plane, even when its centre lies
            // outside.
            if (z < _near - r || z > _far + r) return false;
            float x = MathF.Abs(Vector3.Dot(d, _right)), y = MathF.Abs(Vector3.Dot(d, _up));
            // Widen the cone by the radius over the cosine of the half angle (a safe margin).
            float zc = MathF.Max(z, 0f);
            // With a 90 degree view, aspect 1, z = 10 and r = 1, the limit on both axes is 10 +
            // 1.41 = 11.41. A centre behind the camera counts as z = 0, which leaves only the
            // radius term.
            return x <= zc * _tanH + r * MathF.Sqrt(1 + _tanH * _tanH) && y <= zc * _tanV + r * MathF.Sqrt(1 + _tanV * _tanV);
        }
    }
}
