namespace Mintline.Engine;

/// <summary>The mesh a boolean produced and one material per sub-mesh of it.</summary>
public sealed record MeshBooleanResult(Mesh Mesh, Material[] Materials, bool Changed);
