using System.Numerics;
using Mintline.Engine;

namespace Mintline.Engine.Tests.Geometry;

public class MeshBooleanTests
{
    private static readonly Material PlateMat = new("plate", Color.White);
    private static readonly Material CutMat = new("cut", Color.White);

    private const float PlateW = 1.5f, PlateD = 1.0f, PlateT = 0.1f;
    private const float Radius = 0.12f;
    private const int Segments = 24;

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

    private static readonly Matrix4x4 PlatePlacement =
        Matrix4x4.CreateFromYawPitchRoll(0.3f, 0, 0) * Matrix4x4.CreateTranslation(2, 0.05f, 7);

    private static Matrix4x4 CutAt(float x, float z) =>
        Matrix4x4.CreateFromYawPitchRoll(0.1f * x, 0, 0) * Matrix4x4.CreateTranslation(x, 0, z) * PlatePlacement;

    [Fact]
    public void Punching_a_hole_removes_the_cylinder_prism_and_paints_its_walls()
    {
        var plate = MeshBuilder.Box(new Vector3(PlateW, PlateT, PlateD));
        var result = MeshBoolean.Subtract(plate, PlatePlacement, new[] { PlateMat }, Cylinder, CutAt(0, 0), new[] { CutMat });

        var report = MeshCheck.Inspect(result.Mesh);
        Assert.True(report.IsSolid, report.ToString());
        Assert.True(result.Changed);
        Assert.Equal(new[] { PlateMat, CutMat }, result.Materials);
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
        var covered = new Coverage();
        for (int k = 0; k < Cuts.Length; k++)
        {
            var (x, z) = Cuts[k];
            var before = mesh;
            var result = MeshBoolean.Subtract(mesh, PlatePlacement, materials, Cylinder, CutAt(x, z), new[] { CutMat });
            if (x == 3)
            {
                Assert.False(result.Changed);
                Assert.Equal(before.Positions, result.Mesh.Positions);
                Assert.Equal(before.SubMeshes, result.Mesh.SubMeshes);
            }
            mesh = result.Mesh;
            materials = result.Materials;
            covered.Punch(HoleOutline(x, z));

            var report = MeshCheck.Inspect(mesh);
            Assert.True(report.IsSolid, $"cut {k + 1}: {report}");
            // The grid estimate of the holes' union is good to about 1e-4 of the plate.
            double expected = PlateW * PlateT * PlateD * (1 - covered.Fraction);
            Assert.True(Math.Abs(report.Volume - expected) < 2e-4 * PlateW * PlateT * PlateD, $"cut {k + 1}: volume {report.Volume}, expected {expected}");
            Assert.True(materials.Length <= 2, $"cut {k + 1}: {materials.Length} materials");
        }
        Assert.Same(PlateMat, materials[0]);
        Assert.InRange(mesh.TriangleCount, 1, 6000);
    }

    /// <summary>The cylinder's 24-gon in the plate's local XZ.</summary>
    private static Vector2[] HoleOutline(float x, float z)
    {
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
        private const int N = 700;
        private readonly bool[] _hit = new bool[N * N];
        private int _count;

        public double Fraction => (double)_count / (N * N);

        public void Punch(Vector2[] hole)
        {
            for (int i = 0; i < N; i++)
            for (int j = 0; j < N; j++)
            {
                if (_hit[i * N + j]) continue;
                var p = new Vector2(-PlateW / 2 + PlateW * (i + 0.5f) / N, -PlateD / 2 + PlateD * (j + 0.5f) / N);
                if ((p - hole[0]).LengthSquared() > 4 * Radius * Radius) continue;
                if (InConvex(hole, p)) { _hit[i * N + j] = true; _count++; }
            }
        }
    }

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
