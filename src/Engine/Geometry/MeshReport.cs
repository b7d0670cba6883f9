namespace Mintline.Engine;

/// <summary>What <see cref="MeshCheck.Examine"/> found in a mesh.</summary>
public sealed record MeshReport(
    int Triangles,
    int DegenerateTriangles,
    int OpenEdges,
    int OvershareEdges,
    int WrongWindingEdges,
    double Volume,
    double Area)
{
    /// <summary>Every edge (by position) is shared by exactly two triangles that run it in opposite directions.</summary>
    public bool Closed => OpenEdges == 0 && OvershareEdges == 0 && WrongWindingEdges == 0;

    /// <summary>Closed, no degenerate triangle, and the normals point outward (positive volume).</summary>
    public bool IsSolid => Closed && DegenerateTriangles == 0 && Volume > 0;

    public override string ToString() =>
        $"triangles={Triangles} degenerate={DegenerateTriangles} open={OpenEdges} overshared={OvershareEdges} " +
        $"wrongWinding={WrongWindingEdges} volume={Volume:G6} area={Area:G6}";
}
