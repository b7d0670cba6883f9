using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mintline.Engine;

namespace Mintline.Bench;

/// <summary>
/// One fixed physics step with 300 dynamic coins and an upright board of 60 round pegs, two ways:
/// <see cref="Rain"/>: coins fall through the pegs and those that leave the bottom go back to the top, so
/// every coin stays awake; <see cref="Pile"/>: the board is closed below and the coins lie heaped over and
/// between the pegs, kept awake (sleep off) so that every contact is solved in every step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const int CoinCount = 300;
    private const float Radius = 0.2f, Spacing = 0.6f, RowGap = 0.5f, Bottom = 1f;
    private TestHost? _host;
    private readonly List<Rigidbody> _coins = new();
    private Random _rng = new(1);
    private float _top;

    /// <summary>Continuous collision detection on the coins (the engine's default is on).</summary>
    [Params(true, false)]
    public bool Ccd { get; set; }

    /// <summary>The library's worker threads (the engine's default is one thread).</summary>
    [Params(false, true)]
    public bool Threads { get; set; }

    [GlobalSetup(Target = nameof(Rain))]
    public void SetupRain() => Build(closed: false);

    [GlobalSetup(Target = nameof(Pile))]
    public void SetupPile() => Build(closed: true);

    private void Build(bool closed)
    {
        _host = TestHost.Start();
        Mintline.Engine.Physics.Multithreaded = Threads;
        _coins.Clear();
        _rng = new Random(1);
        float halfWidth = 3f * Spacing + 0.08f + 0.5f;
        _top = Bottom + 10 * RowGap;
        for (int row = 0; row < 10; row++)
        {
            float shift = row % 4 == 1 ? 0.5f : row % 4 == 3 ? -0.5f : 0f;
            for (int col = 0; col < 6; col++)
            {
                var peg = new SceneObject("peg");
                peg.Transform.Position = new Vector3((col - 2.5f + shift) * Spacing, Bottom + row * RowGap, 0);
                var c = peg.AddComponent<CylinderCollider>();
                c.Radius = 0.08f;
                c.Height = 0.3f;
                c.Direction = 2;
            }
        }
        foreach (float x in new[] { -halfWidth, halfWidth })
        {
            var wall = new SceneObject("wall");
            wall.Transform.Position = new Vector3(x, 15f, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 30f, 0.4f);
        }
        foreach (float z in new[] { -0.1f, 0.1f })
        {
            var pane = new SceneObject("pane");
            pane.Transform.Position = new Vector3(0, 15f, z);
            pane.AddComponent<BoxCollider>().Size = new Vector3(2 * halfWidth, 30f, 0.1f);
        }
        for (int i = 0; i < CoinCount; i++)
        {
            var o = new SceneObject("coin");
            // A grid without overlaps, nine across, above the pegs.
            o.Transform.Position = new Vector3((i % 9 - 4) * 0.45f, _top + 0.5f + i / 9 * 0.45f, 0);
            var c = o.AddComponent<CylinderCollider>();
            c.Radius = Radius;
            c.Height = 0.07f;
            c.Direction = 2;
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = 0.01f;
            rb.ContinuousCollisionDetection = Ccd;
            rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            _coins.Add(rb);
        }
        if (closed)
        {
            var floor = new SceneObject("floor");
            floor.Transform.Position = new Vector3(0, Bottom - 0.6f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(2 * halfWidth, 0.2f, 0.4f);
            PhysicsWorld.Current!.Jitter.AllowDeactivation = false;
        }
        for (int i = 0; i < 600; i++)
        {
            if (closed) Pile();
            else Rain(); // reach a steady state
        }
        int among = _coins.Count(c => c.Transform.Position.Y < _top + RowGap && !c.IsSleeping);
        Console.WriteLine($"// PhysicsBench: {among} of {CoinCount} coins among the pegs, {_coins.Count(c => c.IsSleeping)} asleep, y {_coins.Min(c => c.Transform.Position.Y):0.0} to {_coins.Max(c => c.Transform.Position.Y):0.0}");
    }

    private Vector3 SpawnPoint(float y) => new(((float)_rng.NextDouble() * 3f - 1.5f) * Spacing, y, 0);

    [Benchmark]
    public void Pile() => Mintline.Engine.Physics.Simulate(1f / 60f);

    [Benchmark]
    public void Rain()
    {
        Mintline.Engine.Physics.Simulate(1f / 60f);
        foreach (var rb in _coins)
        {
            if (rb.Transform.Position.Y > Bottom - 1f) continue;
            rb.Transform.Position = SpawnPoint(_top + 1f + (float)_rng.NextDouble() * 10f);
            rb.Velocity = Vector3.Zero;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
