using System.Numerics;
using Mintline.Engine;

namespace Engine.Tests.Physics;

/// <summary>
/// Thin discs dropped one after another through a small upright board of 60 round pegs between a front and
/// a back pane, into pots below. Checked every frame: no disc passes through a pane, a side wall, a peg, a pot
/// wall or the floor; at the end every disc lies still in a pot. Discs keep to the board's plane
/// through their constraints. The board is laid out for the disc size:
/// gaps between pegs let a disc through, the diagonal lanes of the peg lattice do not.
/// </summary>
public class PegBoardTests : IDisposable
{
    private const float Thickness = 0.07f;
    private const float Gap = 0.1f;    // room between the panes: one disc, never two side by side
    private const int Pots = 5;
    private const int DiscCount = 16;

    private readonly TestHost _host = TestHost.Start();
    private readonly PhysicsMaterial _discMaterial = new() { Friction = 0.2f, Bounciness = 0.4f };
    private readonly List<Vector2> _pegs = new();
    private float _halfWidth, _potWallHeight, _dropHeight, _spacing, _pegRadius;

    public void Dispose() => _host.Dispose();

    private static void Box(string name, Vector3 center, Vector3 size, PhysicsMaterial? material = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = material;
    }

    private void BuildBoard(float radius)
    {
        _spacing = 3f * radius;
        float rowGap = 2.5f * radius;
        _pegRadius = 0.4f * radius;
        _potWallHeight = 14f * radius; // deep enough for every disc to land in one pot
        // Outer pegs stand at 3 spacings from the centre; the side channels are wide enough to fall through.
        _halfWidth = 3f * _spacing + _pegRadius + 2.4f * radius;
        float firstRow = _potWallHeight + 4f * radius;
        _dropHeight = firstRow + 10 * rowGap + 2f * radius;
        float height = _dropHeight + 1f, paneZ = Gap / 2f + 0.05f;

        Box("front", new Vector3(0, height / 2f, -paneZ), new Vector3(2 * _halfWidth + 0.2f, height, 0.1f));
        Box("back", new Vector3(0, height / 2f, paneZ), new Vector3(2 * _halfWidth + 0.2f, height, 0.1f));
        Box("left", new Vector3(-_halfWidth - 0.05f, height / 2f, 0), new Vector3(0.1f, height, 0.6f));
        Box("right", new Vector3(_halfWidth + 0.05f, height / 2f, 0), new Vector3(0.1f, height, 0.6f));
        Box("floor", new Vector3(0, -0.05f, 0), new Vector3(2 * _halfWidth + 0.2f, 0.1f, 0.6f));
        float potWidth = 2 * _halfWidth / Pots;
        for (int i = 1; i < Pots; i++)
            Box("pot wall", new Vector3(-_halfWidth + i * potWidth, _potWallHeight / 2f, 0), new Vector3(0.05f, _potWallHeight, 0.6f));

        // 10 staggered rows of 6 pegs, axis toward the viewer (Z); odd rows shift right and left in turn.
        for (int row = 0; row < 10; row++)
        {
            float shift = row % 4 == 1 ? 0.5f : row % 4 == 3 ? -0.5f : 0f;
            for (int col = 0; col < 6; col++)
            {
                float x = (col - 2.5f + shift) * _spacing;
                float y = firstRow + row * rowGap;
                var peg = new SceneObject("peg");
                peg.Transform.Position = new Vector3(x, y, 0);
                var c = peg.AddComponent<CylinderCollider>();
                c.Radius = _pegRadius;
                c.Height = 0.4f;
                c.Direction = 2;
                c.Material = _discMaterial;
                _pegs.Add(new Vector2(x, y));
            }
        }
    }

    private int PotOf(float x) => Math.Clamp((int)((x + _halfWidth) / (2 * _halfWidth / Pots)), 0, Pots - 1);

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.15f)]
    [InlineData(0.3f)]
    public void Discs_bounce_through_the_pegs_and_come_to_rest_in_the_pots(float radius)
    {
        BuildBoard(radius);
        Assert.Equal(60, _pegs.Count);
        var discs = new List<Rigidbody>();
        var potWhenLow = new Dictionary<Rigidbody, int>();
        var rng = new Random(7);
        int stillFrames = 0;
        var touched = new HashSet<(Rigidbody, int)>();

        for (int frame = 0; frame < 60 * 30 && stillFrames < 60; frame++)
        {
            if (frame % 40 == 0 && discs.Count < DiscCount)
            {
                var o = new SceneObject("disc" + discs.Count);
                o.Transform.Position = new Vector3((float)(rng.NextDouble() * 3 - 1.5) * _spacing, _dropHeight, 0);
                var c = o.AddComponent<CylinderCollider>();
                c.Radius = radius;
                c.Height = Thickness;
                c.Direction = 2;
                c.Material = _discMaterial;
                var rb = o.AddComponent<Rigidbody>();
                rb.Mass = 0.01f;
                // Kept in the board's plane: a disc free to tilt wedges itself between the panes.
                rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
                discs.Add(rb);
            }
            _host.Step();

            foreach (var rb in discs)
            {
                var p = rb.Transform.Position;
                Assert.True(MathF.Abs(p.Z) < Gap / 2f + 0.01f, $"{rb.Name} left the board through a pane: {p}");
                Assert.True(MathF.Abs(p.X) < _halfWidth, $"{rb.Name} passed a side wall: {p}");
                Assert.True(p.Y > radius * 0.5f, $"{rb.Name} sank through the floor: {p}");
                for (int k = 0; k < _pegs.Count; k++)
                {
                    float d = Vector2.Distance(new Vector2(p.X, p.Y), _pegs[k]);
                    Assert.True(d > radius, $"{rb.Name} went through the peg at {_pegs[k]}: {p}");
                    if (d < radius + _pegRadius + 0.01f) touched.Add((rb, k));
                }
                if (p.Y < _potWallHeight - radius)
                {
                    int pot = PotOf(p.X);
                    if (potWhenLow.TryGetValue(rb, out int before)) Assert.True(before == pot, $"{rb.Name} went through a pot wall: pot {before} to {pot} at {p}");
                    else potWhenLow[rb] = pot;
                }
            }
            bool still = discs.Count == DiscCount && discs.All(c => c.IsSleeping || c.Velocity.Length() < 0.02f);
            stillFrames = still ? stillFrames + 1 : 0;
        }

        Assert.All(discs, rb =>
        {
            var p = rb.Transform.Position;
            Assert.True(p.Y < _potWallHeight && potWhenLow.ContainsKey(rb), $"{rb.Name} (radius {radius}) did not come to rest in a pot: {p}, moving {rb.Velocity}");
            Assert.True(rb.Velocity.Length() < 0.05f, $"{rb.Name} is still moving: {rb.Velocity}");
        });
        // Each disc bounced between pegs on its way down.
        Assert.All(discs, rb => Assert.True(touched.Count(t => t.Item1 == rb) >= 3, $"{rb.Name} touched fewer than 3 pegs"));
        Assert.Empty(_host.Log.Errors);
    }
}
