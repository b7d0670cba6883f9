/*
 * Keeps GPU copies of engine meshes and rebuilds them when they go stale. Get and BoundsOf both go
 * through Ensure, which returns the stored entry while its version matches and otherwise frees it
 * and uploads anew. Fill cuts each sub-mesh into parts that 16-bit indices can address, and Make
 * turns one part into a Raylib mesh. EndFrame advances the frame counter that Ensure stamps on
 * entries, and evicts those left idle. Uploading and freeing need the window's GL context.
 */
using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Mintline.Engine;

/// <summary>Raylib meshes made from engine meshes: one per sub-mesh (split when it needs more than 65535 vertices), remade when the mesh's version changes.</summary>
internal static unsafe class MeshCache
{
    internal readonly record struct Part(int SubMesh, RMesh Mesh);

    private sealed class Entry
    {
        public int Version;
        public List<Part> Parts = new();
        public Vector3 Min, Max;
        public int LastUsed;
    }

    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents have separate entries.
    /// </summary>
    private static readonly Dictionary<Engine.Mesh, Entry> Entries = new(ReferenceEqualityComparer.Instance);
    private static int _frame;

    /// <summary>
    /// Uploads the mesh if needed and counts as a use, so asking for bounds also keeps an entry
    /// from eviction.
    /// </summary>
    public static (Vector3 min, Vector3 max) BoundsOf(Engine.Mesh mesh)
    {
        var e = Ensure(mesh);
        return (e.Min, e.Max);
    }

    /// <summary>
    /// The list is the cache's own and is emptied when the entry is freed, so fetch it anew each
    /// frame instead of keeping it.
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
        if (e is not null) Free(e);
        try
        {
            e = Upload(mesh);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            // A broken mesh draws nothing and is reported once per version, not every frame.
            Log.Error($"Renderer:mesh {mesh.Name} (version {mesh.Version}) cannot be drawn: {ex.Message}");
            // The empty entry carries the current version, so the upload is not tried again until
            // the version changes; its bounds are zero.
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
            // Parts uploaded before the failure are held only by this entry, so they would leak if
            // not freed here.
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
        // Maps a vertex index of the engine mesh to its place in the current part; verts is the
        // reverse map.
        var remap = new Dictionary<int, int>();
        var verts = new List<int>();
        var indices = new List<ushort>();
        for (int s = 0; s < mesh.SubMeshes.Count; s++)
        {
            var tris = mesh.SubMeshes[s];
            remap.Clear(); verts.Clear(); indices.Clear();
            // One or two indices left over at the end form no triangle and are ignored.
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                // Checked before each triangle, as if all three corners were new, so no triangle
                // is split between parts. With 65532 vertices it still fits; with 65533 a new part
                // begins.
                if (verts.Count + 3 > ushort.MaxValue)
                {
                    e.Parts.Add(new Part(s, Make(pos, nrm, uv, verts, indices)));
                    remap.Clear(); verts.Clear(); indices.Clear();
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[i + k];
                    // The cast turns a negative index into a huge number, so one comparison covers
                    // both ends.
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
        // UnloadMesh releases these arrays with Raylib's own allocator, so they must come from
        // MemAlloc.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(verts.Count * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(verts.Count * 3 * sizeof(float)));
        // Without one coordinate per position the pointer stays null, and the mesh has no texture
        // coordinates.
        if (uv is not null && uv.Length == pos.Length) m.TexCoords = (float*)Raylib.MemAlloc((uint)(verts.Count * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Count * sizeof(ushort)));
        for (int i = 0; i < verts.Count; i++)
        {
            var p = pos[verts[i]];
            // A vertex beyond the end of the normals gets one pointing up.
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
        // Writes the GPU buffer ids into m, so the struct must be returned after this call; false
        // asks for static buffers.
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
        // Idle entries are looked for only every 600 frames, so one last used at frame 601
        // survives the check at 1200 (599 idle) and goes at 1800.
        if (_frame % 600 != 0) return;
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
