/*
 * Compares cutting a fresh box with cutting one that already carries 29 cuts. Setup builds both
 * meshes once, feeding each cut's result into the next, and CutAt places the cutting cylinder for
 * both benchmarks. The benchmarks return their result without storing it, so repeated invocations
 * begin from the same fields and the cut count does not creep up.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mintline.Engine;

namespace Mintline.Bench;

/// <summary>A press plate cut again and again: the cost of the 30th cut, and of the first for comparison.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class MeshCutBench
{
    /// <summary>Cut centres in the plate's local XZ: overlapping holes, grazed edges and corners, one miss.</summary>
    internal static readonly (float x, float z)[] Cuts =
    {
        (0, 0), (0.1f, 0.05f), (-0.2f, 0.1f), (0.868f, 0), (-0.86f, 0.2f),
        (0.3f, 0.617f), (0.2f, -0.6f), (0.75f, 0.5f), (-0.75f, -0.5f), (3, 3),
        (0.4f, -0.1f), (0.45f, -0.05f), (-0.5f, -0.3f), (-0.45f, -0.25f), (0, 0),
        (0.6f, 0.3f), (-0.6f, 0.35f), (0.05f, -0.35f), (0.15f, 0.35f), (-0.3f, -0.05f),
        (0.55f, -0.4f), (-0.1f, 0.4f), (0.3f, 0.2f), (-0.35f, 0.3f), (0.7f, -0.15f),
        (-0.65f, 0.05f), (0.25f, -0.25f), (-0.15f, -0.2f), (0.5f, 0.1f), (0.02f, 0.01f),
    };

    private static readonly Matrix4x4 Plate = Matrix4x4.CreateFromYawPitchRoll(0.3f, 0, 0) * Matrix4x4.CreateTranslation(2, 0.05f, 7);
    private readonly Material _plateMat = new("plate", Color.White);
    private readonly Material _cutMat = new("cut", Color.White);
    private Mesh _cylinder = null!;
    private Mesh _fresh = null!;
    private Mesh _cut29 = null!;
    private Material[] _materials29 = null!;

    [GlobalSetup]
    public void Setup()
    {
        _cylinder = MeshBuilder.Cylinder(0.12f, 0.6f, 24, smoothSides: false);
        _fresh = MeshBuilder.Box(new Vector3(1.5f, 0.1f, 1f));
        var mesh = _fresh;
        Material[] materials = { _plateMat };
        // Stops one short of the list: k runs from 0 to 28, which makes 29 cuts and leaves index
        // 29 for ThirtiethCut.
        for (int k = 0; k < Cuts.Length - 1; k++)
        {
            var r = MeshBoolean.Subtract(mesh, Plate, materials, _cylinder, CutAt(k), new[] { _cutMat });
            // Mesh and materials must move on together, since the next cut takes both from the
            // same result.
            mesh = r.Mesh;
            materials = r.Materials;
        }
        _cut29 = mesh;
        _materials29 = materials;
    }

    internal static Matrix4x4 CutAt(int k)
    {
        var (x, z) = Cuts[k];
        // Factors apply left to right: a small yaw, the offset in the plate's plane, then the
        // plate's own pose. Cut 3 turns 0.0868 rad and shifts 0.868 along the plate's X before it
        // goes to world space.
        return Matrix4x4.CreateFromYawPitchRoll(0.1f * x, 0, 0) * Matrix4x4.CreateTranslation(x, 0, z) * Plate;
    }

    [Benchmark(Baseline = true)]
    public Mesh FirstCut() => MeshBoolean.Subtract(_fresh, Plate, new[] { _plateMat }, _cylinder, CutAt(0), new[] { _cutMat }).Mesh;

    [Benchmark]
    public Mesh ThirtiethCut() => MeshBoolean.Subtract(_cut29, Plate, _materials29, _cylinder, CutAt(Cuts.Length - 1), new[] { _cutMat }).Mesh;
}
