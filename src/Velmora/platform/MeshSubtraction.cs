using Mintline.Engine;

namespace Velmora.Platform;

/// <summary>
/// Constructive solid geometry for the press: the first object's mesh minus the second's, with the
/// materials of the result's faces. The mesh is expressed in the first object's own space, so the new
/// look goes where the old one was. The engine's mesh boolean does the work; a test may put a recording
/// stand-in in its place.
/// </summary>
public interface IMeshSubtraction
{
    (Mesh mesh, Material[] materials) Subtract(SceneObject from, SceneObject cutter);
}

public static class MeshSubtraction
{
    private static IMeshSubtraction? _current;

    /// <summary>The subtraction in use; setting null restores the engine's.</summary>
    public static IMeshSubtraction Current
    {
        get => _current ??= new EngineMeshSubtraction();
        set => _current = value;
    }

    public static (Mesh mesh, Material[] materials) Subtract(SceneObject from, SceneObject cutter) => Current.Subtract(from, cutter);
}

/// <summary>The engine's mesh boolean; the walls of a hole take the cutter's material.</summary>
public sealed class EngineMeshSubtraction : IMeshSubtraction
{
    public (Mesh mesh, Material[] materials) Subtract(SceneObject from, SceneObject cutter)
    {
        var a = from.GetComponent<MeshRenderer>() ?? throw new ArgumentException($"MeshSubtraction: {from.Name} has no mesh renderer");
        var b = cutter.GetComponent<MeshRenderer>() ?? throw new ArgumentException($"MeshSubtraction: {cutter.Name} has no mesh renderer");
        if (a.Mesh is null || b.Mesh is null) throw new ArgumentException("MeshSubtraction: both objects need a mesh");
        var result = MeshBoolean.Subtract(a, b);
        return (result.Mesh, result.Materials);
    }
}
