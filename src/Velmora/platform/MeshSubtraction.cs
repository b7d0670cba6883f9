/*
 * Gives callers a static way to subtract meshes, forwarding to whichever IMeshSubtraction is set
 * and building the engine-backed one on the first read that finds none.
 */
using Mintline.Engine;

namespace Velmora.Platform;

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
