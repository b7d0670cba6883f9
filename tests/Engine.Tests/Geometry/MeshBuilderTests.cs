/*
 * Checks the mesh primitives and Combine by measuring them. Build turns a name into a mesh, and
 * the data set pairs the same names with volumes from formulas. MeshCheck then reports closure,
 * area and volume, while a separate test compares each vertex normal with the triangle's winding,
 * which a volume check cannot see. Bad sizes must be refused with an exception.
 */
using System.Numerics;

namespace Mintline.Engine.Tests.Geometry;

public class MeshBuilderTests
{
    /// <summary>
    /// The factor 0.25 in the cylinder rows is the radius 0.5 squared. The tube takes the inner
    /// square from the outer, 1 - 0.25, over a height of 2. The capsule is 2 tall including its
    /// caps, which leaves a middle part 1 long between two half spheres of radius 0.5.
    /// </summary>
    public static TheoryData<string, double> Solids => new()
    {
        { "box", 1 * 2 * 3 },
        { "cylinder", 24 / 2.0 * Math.Sin(2 * Math.PI / 24) * 0.25 * 0.5 }, // inscribed 24-gon area x height
        { "flatCylinder", 24 / 2.0 * Math.Sin(2 * Math.PI / 24) * 0.25 * 0.5 },
        { "tube", 24 / 2.0 * Math.Sin(2 * Math.PI / 24) * (1 - 0.25) * 2 },
        { "sphere", 4 / 3.0 * Math.PI },
        { "capsule", 4 / 3.0 * Math.PI * 0.125 + Math.PI * 0.25 * 1 },
    };

    /// <summary>
    /// The names must match those in Solids; an unknown one throws instead of building a default.
    /// </summary>
    private static Mesh Build(string kind) => kind switch
    {
        "box" => MeshBuilder.Box(new Vector3(1, 2, 3)),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 0.5f, 24),
        "flatCylinder" => MeshBuilder.Cylinder(0.5f, 0.5f, 24, smoothSides: false),
        "tube" => MeshBuilder.Tube(0.5f, 1f, 2f, 24),
        "sphere" => MeshBuilder.Sphere(1f, 48, 24),
        "capsule" => MeshBuilder.Capsule(0.5f, 2f, 48, 12),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Primitives_are_closed_outward_solids_with_the_expected_volume(string kind, double volume)
    {
        var mesh = Build(kind);
        var report = MeshCheck.Examine(mesh);
        Assert.True(report.IsSolid, report.ToString());
        // Round shapes are polygons, so allow the faceting error of the finer ones.
        Assert.InRange(report.Volume, volume * 0.97, volume * 1.001);
        Assert.Equal(mesh.Positions.Length, mesh.Normals.Length);
        foreach (var n in mesh.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    [Fact]
    public void Vertex_normals_agree_with_the_winding()
    {
        foreach (var mesh in new[] { Build("box"), Build("cylinder"), Build("tube"), Build("sphere"), Build("capsule"), MeshBuilder.Quad(1, 2) })
        {
            var sub = mesh.SubMeshes[0];
            for (int i = 0; i < sub.Length; i += 3)
            {
                var a = mesh.Positions[sub[i]]; var b = mesh.Positions[sub[i + 1]]; var c = mesh.Positions[sub[i + 2]];
                var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                // The limit of 0.5 allows 60 degrees, because smooth normals lean away from their
                // flat faces. A flipped winding gives a negative dot, and a triangle without area
                // gives NaN; both fail.
                for (int k = 0; k < 3; k++)
                    Assert.True(Vector3.Dot(face, mesh.Normals[sub[i + k]]) > 0.5f, $"{mesh.Name} triangle {i / 3}");
            }
        }
    }

    [Fact]
    public void Quad_faces_up_and_is_an_open_sheet()
    {
        var quad = MeshBuilder.Quad(2, 4);
        var report = MeshCheck.Examine(quad);
        Assert.Equal(2, report.Triangles);
        // The two triangles share the diagonal, so only the four outer sides are open.
        Assert.Equal(4, report.OpenEdges);
        Assert.Equal(8, report.Area, 5);
        Assert.Equal((new Vector3(-1, 0, -2), new Vector3(1, 0, 2)), quad.Bounds);
    }

    [Fact]
    public void Combine_places_parts_and_keeps_one_sub_mesh_per_part()
    {
        var box = MeshBuilder.Box(Vector3.One);
        // Mirrors in X first, then moves by 5, so the copy spans 4.5 to 5.5.
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0);
        var combined = MeshBuilder.Combine(new[] { new MeshPart(box, Matrix4x4.Identity), new MeshPart(box, mirrored) });

        Assert.Equal(2, combined.SubMeshes.Count);
        Assert.Equal((new Vector3(-0.5f), new Vector3(5.5f, 0.5f, 0.5f)), combined.Bounds);
        // The mirrored copy is turned inside out by its transform unless the winding is flipped back.
        var report = MeshCheck.Examine(combined);
        Assert.True(report.IsSolid, report.ToString());
        // Each unit box must add 1. If one were inside out, its volume would not add to the
        // other's.
        Assert.Equal(2, report.Volume, 5);

        var single = MeshBuilder.Combine(new[] { new MeshPart(box, Matrix4x4.Identity), new MeshPart(box, mirrored) }, singleSubMesh: true);
        Assert.Single(single.SubMeshes);
        Assert.Equal(24, single.TriangleCount);
    }

    /// <summary>
    /// Held as delegates so that the exception is thrown inside the assertion and not while the
    /// list is built. The less obvious cases are a cylinder with two sides, a tube whose inner and
    /// outer radius are equal, and a capsule shorter than its own diameter.
    /// </summary>
    public static TheoryData<Action> BadArguments => new()
    {
        () => MeshBuilder.Box(new Vector3(1, 0, 1)),
        () => MeshBuilder.Box(new Vector3(float.NaN, 1, 1)),
        () => MeshBuilder.Cylinder(0.5f, 1f, 2),
        () => MeshBuilder.Cylinder(-1f, 1f),
        () => MeshBuilder.Tube(1f, 1f, 1f),
        () => MeshBuilder.Capsule(1f, 1f),
        () => MeshBuilder.Sphere(float.PositiveInfinity),
        () => MeshBuilder.Quad(0, 1),
    };

    /// <summary>
    /// Assert.Throws wants exactly this exception type; a plain ArgumentException would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_sizes_are_rejected(Action build) => Assert.Throws<ArgumentOutOfRangeException>(build);
}
