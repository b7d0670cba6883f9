/*
 * Tests mesh subtraction by measuring the result instead of comparing triangles. MeshCheck reports
 * whether a mesh is closed and how much volume it holds, and the tests set that against volumes
 * worked out from formulas, a sampled grid or the previous cut. Chained cuts feed each result's
 * mesh and materials into the next call together, because a sub-mesh's index picks its material.
 * Cutters are placed in world space, while results are read in the space of the mesh being cut.
 * The helpers at the end rebuild the hole outlines in 2D, apart from the boolean code, to give the
 * expected union.
 */
using System.Numerics;

namespace Mintline.Engine.Tests.Geometry;

public class MeshBooleanTests
{
    private static readonly Material PlateMat = new("plate", Color.White);
    private static readonly Material CutMat = new("cut", Color.White);

    /// <summary>
    /// The plate lies flat: width along X, thickness along Y, depth along Z.
    /// </summary>
    private const float PlateW = 1.5f, PlateD = 1.0f, PlateT = 0.1f;
    private const float Radius = 0.12f;
    private const int Segments = 24;

    /// <summary>
    /// At 0.6 tall it passes right through the 0.1 plate, so its end caps leave no face in an
    /// upright cut.
    /// </summary>
    private static readonly Mesh Cylinder = MeshBuilder.Cylinder(Radius, 0.6f, Segments, smoothSides: false);

    /// <summary>Cut centres in the plate's local XZ: overlaps, grazes of every edge and corner, one miss, one repeat.</summary>
    public static readonly (float x, float z)[] Cuts =
    {
        (0, 0), (0.1f, 0.05f), (-0.2f, 0.1f), (0.75f + Radius - 0.002f, 0), (-0.75f - Radius + 0.01f, 0.2f),
        (0.3f, 0.5f + Radius - 0.003f), (0.2f, -0.5f - Radius + 0.02f), (0.75f, 0.5f), (-0.75f, -0.5f), (3, 3),
        (0.4f, -0.1f), (0.45f, -0.05f), (-0.5f, -0.3f), (-0.45f, -0.25f), (0, 0),
        (0.6f, 0.3f), (-0.6f, 0.35f), (0.05f, -0.35f), (0.15f, 0.35f), (-0.3f, -0.05f),
        (0.55f, -0.4f), (-0.1f, 0.4f), (0.3f, 0.2f), (-0.35f, 0.3f), (0.7f, -0.15f),
        (-0.65f, 0.05f), (0.25f, -0.25f), (-0.15f, -0.2f), (0.5f, 0.1f), (0.02f, 0.01f),
    };

    /// <summary>
    /// Turned and moved away from the origin, so mixing up local and world space shows in the
    /// results. Matrices here apply from left to right: turn first, then move.
    /// </summary>
    private static readonly Matrix4x4 PlatePlacement =
        Matrix4x4.CreateFromYawPitchRoll(0.3f, 0, 0) * Matrix4x4.CreateTranslation(2, 0.05f, 7);

    /// <summary>
    /// Spins the cylinder by a little that depends on x, moves it to its spot on the plate, then
    /// applies the plate's own placement. HoleOutline repeats the first two steps, so change both
    /// together or the expected volumes go wrong.
    /// </summary>
    private static Matrix4x4 CutAt(float x, float z) =>
        Matrix4x4.CreateFromYawPitchRoll(0.1f * x, 0, 0) * Matrix4x4.CreateTranslation(x, 0, z) * PlatePlacement;

    [Fact]
    public void Punching_a_hole_removes_the_cylinder_prism_and_paints_its_walls()
    {
        var plate = MeshBuilder.Box(new Vector3(PlateW, PlateT, PlateD));
        var result = MeshBoolean.Subtract(plate, PlatePlacement, new[] { PlateMat }, Cylinder, CutAt(0, 0), new[] { CutMat });

        var report = MeshCheck.Examine(result.Mesh);
        Assert.True(report.IsSolid, report.ToString());
        Assert.True(result.Changed);
        // The plate's materials come first and the cut material is appended, which makes sub-mesh
        // 1 the hole's walls.
        Assert.Equal(new[] { PlateMat, CutMat }, result.Materials);
        // A regular n-gon of radius r has area n/2 * sin(2 pi / n) * r². Here that is 12 * 0.2588
        // * 0.0144 = 0.0447, times the 0.1 thickness = 0.00447, so about 0.1455 of the plate's
        // 0.15 remains. A true circle's area would be too large for the six decimals checked.
        double hole = Segments / 2.0 * Math.Sin(2 * Math.PI / Segments) * Radius * Radius * PlateT;
        Assert.Equal(PlateW * PlateT * PlateD - hole, report.Volume, 6);
        // The hole's walls are the only faces of the cut material, and they stand upright in local space.
        var walls = result.Mesh.SubMeshes[1];
        Assert.NotEmpty(walls);
        foreach (int i in walls) Assert.True(Math.Abs(result.Mesh.Normals[i].Y) < 1e-4f);
        // The rest of the box stays where it was: the result is in the plate's own space.
        Assert.Equal(plate.Bounds, result.Mesh.Bounds);
    }

    [Fact]
    public void Thirty_cuts_keep_the_plate_a_clean_solid_with_the_expected_volume()
    {
        var mesh = MeshBuilder.Box(new Vector3(PlateW, PlateT, PlateD));
        Material[] materials = { PlateMat };
        // Collects the union of the holes so far. Overlapping cuts remove shared material once, so
        // adding up single hole volumes would expect too much to be gone.
        var covered = new Coverage();
        for (int k = 0; k < Cuts.Length; k++)
        {
            var (x, z) = Cuts[k];
            var before = mesh;
            var result = MeshBoolean.Subtract(mesh, PlatePlacement, materials, Cylinder, CutAt(x, z), new[] { CutMat });
            // Only the cut at (3, 3) misses the plate. 3 is exact in float, so the comparison is
            // reliable. A miss must hand back the same points and indices.
            if (x == 3)
            {
                Assert.False(result.Changed);
                Assert.Equal(before.Positions, result.Mesh.Positions);
                Assert.Equal(before.SubMeshes, result.Mesh.SubMeshes);
            }
            mesh = result.Mesh;
            materials = result.Materials;
            // The repeated cut at (0, 0) adds no new grid points, so the expected volume stays put
            // and the mesh must not lose any more.
            covered.Punch(HoleOutline(x, z));

            var report = MeshCheck.Examine(mesh);
            Assert.True(report.IsSolid, $"cut {k + 1}: {report}");
            // The grid estimate of the holes' union is good to about 1e-4 of the plate.
            double expected = PlateW * PlateT * PlateD * (1 - covered.Fraction);
            Assert.True(Math.Abs(report.Volume - expected) < 2e-4 * PlateW * PlateT * PlateD, $"cut {k + 1}: volume {report.Volume}, expected {expected}");
            // All cuts use one material, so the result must reuse its slot. A new slot per cut
            // would end with far more than two.
            Assert.True(materials.Length <= 2, $"cut {k + 1}: {materials.Length} materials");
        }
        Assert.Same(PlateMat, materials[0]);
        // Each cut splits faces left by earlier ones; the cap fails the test if the pieces pile up
        // over the run.
        Assert.InRange(mesh.TriangleCount, 1, 6000);
    }

    [Theory]
    [InlineData(1, false, 0f)]
    [InlineData(2, true, 0f)]
    [InlineData(3, false, 0.05f)]
    [InlineData(4, true, 0.05f)]
    public void Random_runs_of_thirty_cuts_stay_closed(int seed, bool smooth, float tilt)
    {
        // Plate size, hole size, spots (edges and corners included) and cylinder turn and lean vary per run.
        uint state = (uint)seed * 2654435761u + 1;
        // An xorshift generator: each call changes the state and returns its low 24 bits divided
        // by 2^24, a value from 0 up to but not including 1. The state must never be zero, as it
        // would then stay zero. Fixed seeds repeat the same run, so a failing cut number can be
        // reproduced.
        float Next() { state ^= state << 13; state ^= state >> 17; state ^= state << 5; return (state & 0xFFFFFF) / (float)0x1000000; }
        // Width is about 1 to 2, depth 0.8 to 1.4, thickness 0.05 to 0.2 and radius 0.08 to 0.18.
        // Adding, removing or reordering a Next call changes every later value of the run.
        float w = 1 + Next(), d = 0.8f + 0.6f * Next(), t = 0.05f + 0.15f * Next(), r = 0.08f + 0.1f * Next();
        var cylinder = MeshBuilder.Cylinder(r, 0.6f, Segments, smooth);
        var place = Matrix4x4.CreateFromYawPitchRoll(6 * Next(), 0, 0) * Matrix4x4.CreateTranslation(5, 0.05f, 7);
        var mesh = MeshBuilder.Box(new Vector3(w, t, d));
        Material[] materials = { PlateMat };
        double volume = w * t * d;
        for (int k = 0; k < 30; k++)
        {
            // Centres reach one radius past each edge, so holes range from fully inside to barely
            // touching. With w = 1.5 and r = 0.1, x runs from -0.85 to 0.85.
            float x = (Next() - 0.5f) * (w + 2 * r), z = (Next() - 0.5f) * (d + 2 * r);
            // The turn covers up to 6 radians, nearly a full circle, and the lean goes up to tilt.
            // Next is drawn even when tilt is 0, so both kinds of run use up the same number of
            // values.
            var cut = Matrix4x4.CreateFromYawPitchRoll(6 * Next(), tilt * Next(), 0) * Matrix4x4.CreateTranslation(x, 0, z) * place;
            var result = MeshBoolean.Subtract(mesh, place, materials, cylinder, cut, new[] { CutMat });
            var report = MeshCheck.Examine(result.Mesh);
            Assert.True(report.IsSolid, $"cut {k + 1}: {report}");
            // A cut may remove material or miss, but never add any; the slack is for rounding.
            Assert.True(report.Volume <= volume + 1e-9, $"cut {k + 1} added volume");
            AssertFlatShaded(result.Mesh, $"cut {k + 1}");
            // The measured volume becomes the next limit, so growth is caught at the cut that
            // causes it.
            volume = report.Volume;
            mesh = result.Mesh;
            materials = result.Materials;
        }
    }

    /// <summary>
    /// Vertices are shared only where points and normals agree: every corner of a plate's triangle carries that
    /// triangle's own face normal, and no two vertices repeat a point with its normal.
    /// </summary>
    private static void AssertFlatShaded(Mesh mesh, string label)
    {
        foreach (var sub in mesh.SubMeshes)
            for (int i = 0; i < sub.Length; i += 3)
            {
                var a = mesh.Positions[sub[i]];
                // The length of this cross product is twice the triangle's area, and its direction
                // follows the winding.
                var cross = Vector3.Cross(mesh.Positions[sub[i + 1]] - a, mesh.Positions[sub[i + 2]] - a);
                // A speck the repairs patched in is only flat to within the weld distance: its own facing says little.
                if (cross.Length() < 1e-6f) continue;
                var face = Vector3.Normalize(cross);
                // A dot above 0.999 allows about 2.5 degrees. The smooth normals of a 24-sided
                // cylinder lean 7.5 degrees from each face at the corners, a dot of 0.991, so the
                // walls must carry face normals even when the cutter was smooth.
                for (int k = 0; k < 3; k++)
                    Assert.True(Vector3.Dot(face, mesh.Normals[sub[i + k]]) > 0.999f, $"{label}: triangle {i / 3} corner {k}");
            }
        // Compares exact values: two vertices at one point with different normals are allowed, as
        // at a sharp edge, and only a full repeat fails.
        var seen = new HashSet<(Vector3, Vector3)>();
        for (int v = 0; v < mesh.Positions.Length; v++)
            Assert.True(seen.Add((mesh.Positions[v], mesh.Normals[v])), $"{label}: vertex {v} repeats {mesh.Positions[v]}");
    }

    /// <summary>
    /// Expected volumes are 1 minus the overlap. In "corner", B spans 0 to 1 and A ends at 0.5, so
    /// they share 0.5³ = 0.125. The slot is 2 long but only 1 of that lies inside A, so it removes
    /// 0.5 * 0.5 * 1 = 0.25.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, double> BoxCases => new()
    {
        // name, B size, B centre, expected volume of the unit box A minus B
        { "corner", new Vector3(1), new Vector3(0.5f), 1 - 0.125 },
        { "notch flush with the top", new Vector3(0.5f), new Vector3(0, 0.25f, 0), 1 - 0.125 },
        { "slot through two faces", new Vector3(0.5f, 0.5f, 2), new Vector3(0, 0.25f, 0), 1 - 0.25 },
        { "touching from outside", new Vector3(1), new Vector3(1, 0, 0), 1 },
        { "cavity", new Vector3(0.5f), Vector3.Zero, 1 - 0.125 },
        { "slab cuts it in two", new Vector3(2, 0.2f, 2), Vector3.Zero, 0.8 },
        { "same box", new Vector3(1), Vector3.Zero, 0 },
        { "swallowed", new Vector3(3), Vector3.Zero, 0 },
    };

    [Theory]
    [MemberData(nameof(BoxCases))]
    public void Box_minus_box_handles_shared_planes_cavities_and_splits(string name, Vector3 size, Vector3 centre, double volume)
    {
        var a = MeshBuilder.Box(Vector3.One);
        var b = MeshBuilder.Box(size);
        var result = MeshBoolean.Subtract(a, Matrix4x4.Identity, new[] { PlateMat }, b, Matrix4x4.CreateTranslation(centre), new[] { CutMat });

        var report = MeshCheck.Examine(result.Mesh);
        Assert.True(report.Closed && report.DegenerateTriangles == 0, $"{name}: {report}");
        Assert.Equal(volume, report.Volume, 5);
        // Zero volume alone is not enough, since two opposite sheets lying on each other would
        // also measure zero. No triangle may be left.
        if (volume == 0) Assert.Equal(0, report.Triangles);
    }

    [Fact]
    public void A_sphere_inside_leaves_a_cavity_and_a_tilted_cylinder_cuts_a_slanted_hole()
    {
        var block = MeshBuilder.Box(new Vector3(2, 2, 2));
        var sphere = MeshBuilder.Sphere(0.5f, 16, 8);
        var cavity = MeshBoolean.Subtract(block, Matrix4x4.Identity, new[] { PlateMat }, sphere, Matrix4x4.CreateTranslation(0.1f, 0.2f, 0), new[] { CutMat });
        var report = MeshCheck.Examine(cavity.Mesh);
        Assert.True(report.IsSolid, report.ToString());
        // Uses the measured volume of the sphere mesh, because a sphere of 16 by 8 facets holds
        // visibly less than the round formula gives.
        Assert.Equal(8 - MeshCheck.Examine(sphere).Volume, report.Volume, 5);

        var plate = MeshBuilder.Box(new Vector3(PlateW, PlateT, PlateD));
        var tilt = Matrix4x4.CreateRotationX(0.5f) * Matrix4x4.CreateRotationZ(0.3f) * Matrix4x4.CreateTranslation(0.1f, 0, -0.1f);
        var slanted = MeshBoolean.Subtract(plate, Matrix4x4.Identity, new[] { PlateMat }, Cylinder, tilt, new[] { CutMat });
        var r2 = MeshCheck.Examine(slanted.Mesh);
        Assert.True(r2.IsSolid, r2.ToString());
        // A slanted prism through a slab removes (cross-section area x thickness) / cos(tilt), tilt measured from the slab normal.
        var axis = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, tilt));
        // The axis has length 1, so its Y part is the cosine of the tilt: cos 0.5 * cos 0.3 =
        // 0.838. The hole grows from 0.00447 to about 0.00533.
        double prism = Segments / 2.0 * Math.Sin(2 * Math.PI / Segments) * Radius * Radius * PlateT / Math.Abs(axis.Y);
        Assert.Equal(PlateW * PlateT * PlateD - prism, r2.Volume, 6);
    }

    [Fact]
    public void The_result_is_in_the_space_of_A_whatever_its_transform()
    {
        var plate = MeshBuilder.Box(new Vector3(1, 0.2f, 1));
        // The uneven scale comes before the rotation, so the plate stays a true box in world
        // space, half as thick and 1.5 times as wide.
        var aToWorld = Matrix4x4.CreateScale(1.5f, 0.5f, 1) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(3, 1, -2);
        // The cylinder stands on the plate's centre in world space, along the plate's own up.
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, aToWorld));
        // Only rotation and translation, no scale, so the cylinder keeps its world radius whatever
        // the plate's scale is.
        var bToWorld = Matrix4x4.CreateFromQuaternion(FromTo(Vector3.UnitY, up)) * Matrix4x4.CreateTranslation(Vector3.Transform(Vector3.Zero, aToWorld));
        var result = MeshBoolean.Subtract(plate, aToWorld, new[] { PlateMat }, Cylinder, bToWorld, new[] { CutMat });

        var report = MeshCheck.Examine(result.Mesh);
        Assert.True(report.IsSolid, report.ToString());
        foreach (int i in result.Mesh.SubMeshes[1])
        {
            var world = Vector3.Transform(result.Mesh.Positions[i], aToWorld);
            var rel = world - Vector3.Transform(Vector3.Zero, aToWorld);
            // Taking away the part along the axis leaves the offset from it, whose length is the
            // distance to check.
            var radial = rel - up * Vector3.Dot(rel, up);
            // Walls are flat between the 24 corners, so their points lie between the middle of a
            // side, 0.12 * cos(7.5°) = 0.119, and the full radius 0.12.
            Assert.InRange(radial.Length(), Radius * MathF.Cos(MathF.PI / Segments) - 1e-4f, Radius + 1e-4f);
        }
        // A loose check in the plate's own units. The world hole is 0.0447 * 0.1, and dividing by
        // the scale's volume factor 0.75 gives about 0.006 out of 0.2.
        Assert.True(report.Volume < 0.2 && report.Volume > 0.2 - 0.1, report.ToString());
    }

    /// <summary>
    /// Gives the shortest turn from one direction to the other. Both must have length 1, or the dot
    /// product is not the cosine of the angle.
    /// </summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        // Rounding can push the dot product just past 1, where Acos returns NaN; the clamp
        // prevents that.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1, 1));
        // Equal directions give a zero cross product, which cannot be normalised, so no turn is
        // returned.
        return axis.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle);
    }

    [Fact]
    public void Faces_of_A_keep_their_sub_meshes_and_the_cut_material_can_be_chosen()
    {
        var red = new Material("red", Color.White);
        var blue = new Material("blue", Color.White);
        var chosen = new Material("edge", Color.White);
        var two = MeshBuilder.Combine(new[]
        {
            new MeshPart(MeshBuilder.Box(Vector3.One), Matrix4x4.Identity),
            new MeshPart(MeshBuilder.Box(Vector3.One), Matrix4x4.CreateTranslation(3, 0, 0)),
        });
        // The cylinder stands in the second box, which spans 2.5 to 3.5 in X, and is well clear of
        // the first.
        var result = MeshBoolean.Subtract(two, Matrix4x4.Identity, new[] { red, blue }, MeshBuilder.Cylinder(0.2f, 3), Matrix4x4.CreateTranslation(3, 0, 0), new[] { CutMat }, chosen);

        // The chosen material takes the place of the cutter's own, so CutMat does not appear in
        // the list.
        Assert.Equal(new[] { red, blue, chosen }, result.Materials);
        Assert.Equal(12, result.Mesh.SubMeshes[0].Length / 3); // the first box is untouched
        Assert.NotEmpty(result.Mesh.SubMeshes[2]);
        Assert.True(MeshCheck.Examine(result.Mesh).IsSolid);
    }

    [Fact]
    public void Renderers_are_cut_at_their_objects_world_placement()
    {
        // The renderers live on scene objects, so this test starts a host, which the purely
        // geometric tests do without.
        using var host = TestHost.Start();
        var plateObject = new SceneObject("plate");
        plateObject.Transform.LocalPosition = new Vector3(1, 0.5f, 2);
        plateObject.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0);
        var plate = plateObject.AddComponent<MeshRenderer>();
        plate.Mesh = MeshBuilder.Box(new Vector3(PlateW, PlateT, PlateD));
        plate.Material = PlateMat;
        var press = new SceneObject("press").AddComponent<MeshRenderer>();
        press.Mesh = Cylinder;
        press.Material = CutMat;
        // The press stands 0.2 along world X from the plate's centre and is not turned, while the
        // plate is. The hole lands right only if both transforms are applied.
        press.Transform.LocalPosition = new Vector3(1.2f, 0.5f, 2);

        var result = MeshBoolean.Subtract(plate, press);

        var report = MeshCheck.Examine(result.Mesh);
        Assert.True(report.IsSolid, report.ToString());
        Assert.True(result.Changed);
        // The wall vertices, placed like the plate, ring the press's axis in world space.
        foreach (int i in result.Mesh.SubMeshes[1])
        {
            var world = plateObject.Transform.TransformPoint(result.Mesh.Positions[i]);
            // The press's axis is vertical in world space, so the distance in XZ is the distance
            // from it.
            float radial = new Vector2(world.X - 1.2f, world.Z - 2).Length();
            Assert.InRange(radial, Radius * MathF.Cos(MathF.PI / Segments) - 1e-4f, Radius + 1e-4f);
        }
        press.Mesh = null;
        Assert.Throws<ArgumentException>(() => MeshBoolean.Subtract(plate, press));
    }

    /// <summary>
    /// Each name must match a case in the switch below. An unmatched name would leave the inputs
    /// valid, and the test would fail because nothing throws.
    /// </summary>
    public static TheoryData<string> BadInputs => new() { "nan in a", "nan in b", "index out of range", "ragged indices", "singular transform", "nan transform", "too few materials", "no cut material" };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_rejected_with_a_clear_error(string kind)
    {
        var a = MeshBuilder.Box(Vector3.One);
        var b = MeshBuilder.Box(new Vector3(0.5f));
        var aToWorld = Matrix4x4.Identity;
        var bToWorld = Matrix4x4.Identity;
        Material[] aMats = { PlateMat }, bMats = { CutMat };
        switch (kind)
        {
            case "nan in a": a.Positions[3] = new Vector3(float.NaN, 0, 0); break;
            // Writes an infinity where the case for a writes NaN, so both kinds of non-finite
            // number are tried.
            case "nan in b": b.Positions[0] = new Vector3(0, float.PositiveInfinity, 0); break;
            case "index out of range": a.SubMeshes[0][5] = 999; break;
            // Dropping one index leaves 35, which no longer splits into triangles of three.
            case "ragged indices": a.SubMeshes[0] = a.SubMeshes[0][..^1]; break;
            // A zero scale flattens Y, so the matrix has no inverse to bring the result back to
            // A's space.
            case "singular transform": aToWorld = Matrix4x4.CreateScale(1, 0, 1); break;
            case "nan transform": bToWorld.M41 = float.NaN; break;
            case "too few materials": aMats = Array.Empty<Material>(); break;
            case "no cut material": bMats = Array.Empty<Material>(); break;
        }
        // ThrowsAny also accepts types derived from ArgumentException, such as
        // ArgumentOutOfRangeException.
        var e = Assert.ThrowsAny<ArgumentException>(() => MeshBoolean.Subtract(a, aToWorld, aMats, b, bToWorld, bMats));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Degenerate_or_empty_meshes_are_documented_no_ops()
    {
        var a = MeshBuilder.Box(Vector3.One);
        var flat = new Mesh { Positions = new[] { Vector3.Zero, Vector3.UnitX, new Vector3(2, 0, 0), Vector3.Zero } };
        flat.SubMeshes.Add(new[] { 0, 1, 2, 0, 3, 1 }); // collinear and repeated corners: no area at all
        var empty = new Mesh();

        var zeroB = MeshBoolean.Subtract(a, Matrix4x4.Identity, new[] { PlateMat }, flat, Matrix4x4.Identity, new[] { CutMat });
        Assert.False(zeroB.Changed);
        Assert.Equal(a.Positions, zeroB.Mesh.Positions);
        // The caller gets its own mesh even when nothing was cut, so the returned object is not
        // the input.
        Assert.NotSame(a, zeroB.Mesh);

        var emptyB = MeshBoolean.Subtract(a, Matrix4x4.Identity, new[] { PlateMat }, empty, Matrix4x4.Identity, new[] { CutMat });
        Assert.False(emptyB.Changed);

        // An empty material list is accepted here because A has no sub-meshes that need one.
        var emptyA = MeshBoolean.Subtract(empty, Matrix4x4.Identity, Array.Empty<Material>(), a, Matrix4x4.Identity, new[] { CutMat });
        Assert.False(emptyA.Changed);
        Assert.Equal(0, emptyA.Mesh.TriangleCount);
    }

    /// <summary>The cylinder's 24-gon in the plate's local XZ.</summary>
    private static Vector2[] HoleOutline(float x, float z)
    {
        // The same turn and move as in CutAt, without the plate's placement, so the outline stays
        // in plate space.
        var local = Matrix4x4.CreateFromYawPitchRoll(0.1f * x, 0, 0) * Matrix4x4.CreateTranslation(x, 0, z);
        var pts = new Vector2[Segments];
        for (int s = 0; s < Segments; s++)
        {
            float a = 2 * MathF.PI * s / Segments;
            var p = Vector3.Transform(new Vector3(MathF.Cos(a) * Radius, 0, MathF.Sin(a) * Radius), local);
            pts[s] = new Vector2(p.X, p.Z);
        }
        return pts;
    }

    /// <summary>Which points of a fine grid over the plate's top the holes have covered.</summary>
    private sealed class Coverage
    {
        /// <summary>
        /// 490,000 sample points, spaced about 0.0021 by 0.0014 apart.
        /// </summary>
        private const int N = 700;
        private readonly bool[] _hit = new bool[N * N];
        private int _count;

        /// <summary>
        /// The cast comes before the division; with integers the result would be 0 until the whole
        /// plate was covered.
        /// </summary>
        public double Fraction => (double)_count / (N * N);

        public void Punch(Vector2[] hole)
        {
            for (int i = 0; i < N; i++)
                for (int j = 0; j < N; j++)
                {
                    // A point already covered is skipped, so overlaps count once and the total is
                    // a union.
                    if (_hit[i * N + j]) continue;
                    // Samples the middle of each cell: column 0 lies at -0.75 + 1.5 * 0.5 / 700,
                    // about -0.7489.
                    var p = new Vector2(-PlateW / 2 + PlateW * (i + 0.5f) / N, -PlateD / 2 + PlateD * (j + 0.5f) / N);
                    // Corner 0 lies on the rim, so no point of the hole is farther from it than
                    // the diameter. This cheap test skips most of the grid before the 24-edge
                    // check.
                    if ((p - hole[0]).LengthSquared() > 4 * Radius * Radius) continue;
                    if (InConvex(hole, p)) { _hit[i * N + j] = true; _count++; }
                }
        }
    }

    /// <summary>
    /// A point is inside when it lies on the same side of every edge. That works for either
    /// winding, but only for convex outlines. Points exactly on an edge's line give no side and are
    /// passed over, so the border counts as inside.
    /// </summary>
    private static bool InConvex(Vector2[] poly, Vector2 p)
    {
        int sign = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Length];
            float c = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            int s = c > 0 ? 1 : c < 0 ? -1 : 0;
            if (s == 0) continue;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }
}
