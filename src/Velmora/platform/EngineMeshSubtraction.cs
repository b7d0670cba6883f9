/*
 * Checks that both scene objects carry a mesh renderer with a mesh, then hands the two renderers
 * to the engine's MeshBoolean and returns its mesh and materials as a pair.
 */
using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>The engine's mesh boolean; the walls of a hole take the cutter's material.</summary>
public sealed class EngineMeshSubtraction : IMeshSubtraction
{
    public (Mesh mesh, Material[] materials) Subtract(SceneObject from, SceneObject cutter)
    {
        var a = from.GetComponent<MeshRenderer>() ?? throw new ArgumentException($"MeshSubtraction: {from.Name} has no mesh renderer");
        var b = cutter.GetComponent<MeshRenderer>() ?? throw new ArgumentException($"MeshSubtraction: {cutter.Name} has no mesh renderer");
        // A renderer may exist without a mesh, so this is checked apart from the renderers.
        if (a.Mesh is null || b.Mesh is null) throw new ArgumentException("MeshSubtraction: both objects need a mesh");
        var result = MeshBoolean.Subtract(a, b);
        return (result.Mesh, result.Materials);
    }
}
