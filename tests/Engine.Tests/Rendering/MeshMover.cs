using System.Numerics;
using Mintline.Engine;

namespace Engine.Tests.Rendering;

/// <summary>Moves its mesh's vertices into view on the fifth frame and marks the mesh changed.</summary>
public sealed class MeshMover : Behaviour
{
    protected override void Update()
    {
        if (Time.FrameCount != 5) return;
        var mesh = GetComponent<MeshRenderer>()!.Mesh!;
        mesh.Positions = mesh.Positions.Select(p => p - new Vector3(100, 0, 0)).ToArray();
        mesh.MarkChanged();
    }
}
