/*
 * Checks the static shape grid against a brute-force answer. Boxes from a fixed seed, plus two
 * huge ones, are filed into the grid, and each random query box must return the same shapes as a
 * plain overlap test over the whole list. The engine host has to be running before the colliders
 * are made, and xUnit builds a new instance, so a new host, for each data row.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Mintline.Engine;

namespace Engine.Tests.Physics;

public class StaticShapeGridTests : IDisposable
{
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0.02f, 3f)]  // small shapes close together, some spanning several cells
    [InlineData(0.5f, 40f)]  // shapes spread wide, so the grid's cells grow
    public void A_box_finds_every_shape_it_meets_once_and_no_other(float smallest, float spread)
    {
        var rng = new Random(3);
        var colliders = new List<BoxCollider>();
        for (int i = 0; i < 200; i++)
        {
            var size = new Vector3(Next(rng, smallest, 1.5f), Next(rng, smallest, 1.5f), Next(rng, smallest, 1.5f));
            var at = new Vector3(Next(rng, -spread, spread), Next(rng, -spread, spread), Next(rng, -1f, 1f));
            colliders.Add(PhysicsTests.Make<BoxCollider>("box" + i, at, b => b.Size = size));
        }
        // Shapes too big to file cell by cell: a floor and a tall wall.
        colliders.Add(PhysicsTests.Make<BoxCollider>("floor", new Vector3(0, -spread, 0), b => b.Size = new Vector3(500, 0.1f, 500)));
        colliders.Add(PhysicsTests.Make<BoxCollider>("wall", new Vector3(spread, 0, 0), b => b.Size = new Vector3(0.1f, 300, 4)));
        Mintline.Engine.Physics.SyncTransforms();
        var shapes = colliders.Select(c => c.Shape!).ToList();
        var grid = new StaticShapeGrid();
        grid.Build(shapes);

        var found = new List<ColliderShape>();
        for (int q = 0; q < 300; q++)
        {
            // Some queries reach beyond every shape, some cover the whole field.
            var center = new JVector(Next(rng, -1.5f * spread, 1.5f * spread), Next(rng, -1.5f * spread, 1.5f * spread), Next(rng, -2f, 2f));
            // One random number serves all three axes, so the query is a cube. Every fiftieth
            // query may reach 2 * spread from its center (6 units for a spread of 3), the others
            // at most 1.
            var half = new JVector(Next(rng, 0f, q % 50 == 0 ? 2f * spread : 1f));
            var box = new JBoundingBox(center - half, center + half);
            found.Clear();
            grid.Query(box, found);
            // Both sides are sorted because the grid's order does not matter. Names are unique and
            // duplicates are kept, so a shape reported twice fails just as a missed one does.
            var expected = shapes.Where(s => !JBoundingBox.Disjoint(s.WorldBoundingBox, box)).Select(s => s.Owner.Name).Order();
            Assert.Equal(expected, found.Select(s => s.Owner.Name).Order());
        }
    }

    private static float Next(Random rng, float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
}
