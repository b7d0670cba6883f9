using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// Solid subtraction of closed triangle meshes.
/// <para>
/// A minus B is computed in A's local space: B is brought there through both transforms, so the result
/// keeps A's transform (the cut object stays where it is). A's sub-meshes keep their order and materials; the
/// faces cut out of B's surface (the sides of the hole) go to the sub-mesh of the cut material, which is
/// reused when A already has it, so repeated cuts do not add sub-meshes.
/// </para>
/// <para>
/// Bad input: null arguments, non-finite positions or transforms, indices out of range, a singular A
/// transform, or too few materials throw <see cref="ArgumentException"/>. Degenerate triangles of the
/// inputs are ignored. If B has no area or does not reach A, the result is a copy of A with
/// <see cref="MeshBooleanResult.Changed"/> false. An A without triangles gives an empty result.
/// Both meshes are expected to be closed solids, as <see cref="MeshBuilder"/> makes them; an open B
/// cuts unpredictably but still returns.
/// </para>
/// <para>
/// Faces of A away from the cut are copied as they are; the cut faces are joined per plane and
/// triangulated again from their outline, so the triangle count grows with the holes, not with the
/// number of cuts that touched a face.
/// </para>
/// <para>
/// A changed result has positions, normals and indices only: the faces of a cut have no texture mapping of
/// their own, so no texture coordinates are made. The cut faces are flat-shaded, and around them one vertex
/// serves every triangle that meets at a point with the same normal.
/// </para>
/// </summary>
public static class MeshBoolean
{
    public static MeshBooleanResult Subtract(
        Mesh a, Matrix4x4 aToWorld, Material[] aMaterials,
        Mesh b, Matrix4x4 bToWorld, Material[] bMaterials,
        Material? cutMaterial = null)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        ArgumentNullException.ThrowIfNull(aMaterials);
        ArgumentNullException.ThrowIfNull(bMaterials);
        MeshInput.Validate(a, nameof(a));
        MeshInput.Validate(b, nameof(b));
        RequireFinite(aToWorld, nameof(aToWorld));
        RequireFinite(bToWorld, nameof(bToWorld));
        if (aMaterials.Length < a.SubMeshes.Count)
            throw new ArgumentException($"A has {a.SubMeshes.Count} sub-meshes but {aMaterials.Length} materials.", nameof(aMaterials));
        var cut = cutMaterial ?? (bMaterials.Length > 0 ? bMaterials[0] : null)
            ?? throw new ArgumentException("B has no material and no cut material was given.", nameof(bMaterials));
        if (!Matrix4x4.Invert(aToWorld, out var worldToA) || Math.Abs(aToWorld.GetDeterminant()) < 1e-12f)
            throw new ArgumentException("A's transform is singular.", nameof(aToWorld));

        var materials = aMaterials.Take(a.SubMeshes.Count).ToList();
        int cutSub = materials.IndexOf(cut);
        if (cutSub < 0) { materials.Add(cut); cutSub = materials.Count - 1; }

        var bToA = bToWorld * worldToA;
        var solver = new Subtraction(a, b, bToA, bToA.GetDeterminant() < 0, cutSub, materials.Count);
        var mesh = solver.Run(out bool changed);
        if (!changed)
            return new MeshBooleanResult(Copy(a), aMaterials.Take(a.SubMeshes.Count).ToArray(), false);
        mesh.Name = a.Name;
        return new MeshBooleanResult(mesh, materials.ToArray(), true);
    }

    /// <summary>
    /// Subtracts what <paramref name="b"/> draws from what <paramref name="a"/> draws, each at its object's
    /// world placement. The result is in <paramref name="a"/>'s local space: give it to an object placed
    /// like <paramref name="a"/>'s.
    /// </summary>
    public static MeshBooleanResult Subtract(MeshRenderer a, MeshRenderer b, Material? cutMaterial = null)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var am = a.Mesh ?? throw new ArgumentException("The renderer has no mesh.", nameof(a));
        var bm = b.Mesh ?? throw new ArgumentException("The renderer has no mesh.", nameof(b));
        return Subtract(am, a.Transform.LocalToWorld, a.Materials, bm, b.Transform.LocalToWorld, b.Materials, cutMaterial);
    }

    internal static Mesh Copy(Mesh a)
    {
        var m = new Mesh
        {
            Name = a.Name,
            Positions = (Vector3[])a.Positions.Clone(),
            Normals = (Vector3[])a.Normals.Clone(),
            TexCoords = (Vector2[]?)a.TexCoords?.Clone(),
        };
        foreach (var s in a.SubMeshes) m.SubMeshes.Add((int[])s.Clone());
        m.MarkChanged();
        return m;
    }

    private static void RequireFinite(Matrix4x4 m, string name)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (!float.IsFinite(m[r, c])) throw new ArgumentException("The transform has a non-finite element.", name);
    }
}

internal static class MeshInput
{
    public static void Validate(Mesh mesh, string name)
    {
        foreach (var p in mesh.Positions)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException($"Mesh '{mesh.Name}' has a non-finite position.", name);
        foreach (var sub in mesh.SubMeshes)
        {
            if (sub is null) throw new ArgumentException($"Mesh '{mesh.Name}' has a null sub-mesh.", name);
            if (sub.Length % 3 != 0) throw new ArgumentException($"Mesh '{mesh.Name}' has a sub-mesh whose index count is not a multiple of 3.", name);
            foreach (var i in sub)
                if ((uint)i >= (uint)mesh.Positions.Length)
                    throw new ArgumentException($"Mesh '{mesh.Name}' has an index out of range ({i}).", name);
        }
    }
}
