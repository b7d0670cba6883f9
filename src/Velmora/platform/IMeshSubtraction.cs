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
