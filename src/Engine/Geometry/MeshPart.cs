using System.Numerics;

namespace Mintline.Engine;

/// <summary>One mesh placed with a transform, for <see cref="MeshBuilder.Combine"/>.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform);
