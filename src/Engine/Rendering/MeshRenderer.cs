namespace Mintline.Engine;

/// <summary>Draws a mesh with one material per sub-mesh at its object's world placement.</summary>
public sealed class MeshRenderer : Behaviour
{
    [Authored] public Mesh? Mesh;
    [Authored] public Material[] Materials = Array.Empty<Material>();
    [Authored] public bool CastShadows = true;

    /// <summary>The material of the first sub-mesh.</summary>
    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set => Materials = value is null ? Array.Empty<Material>() : new[] { value };
    }
}
