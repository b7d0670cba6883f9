using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mintline.Engine;

namespace Mintline.Bench;

/// <summary>
/// One fixed physics step with 300 dynamic coins and an upright board of 60 round pegs, two ways:
/// <see cref="Rain"/>: coins fall through a board like the game's (gaps of 0.70 m for 0.40 m coins, coins on a
/// layer that ignores itself as the game's coins are), bouncing from peg to peg, and those that leave the
/// bottom go back to the top at a random place, so every coin stays awake and a steady stream crosses the pegs; <see cref="Pile"/>: the board is closed below, its gaps narrower
/// than a coin, and the coins lie heaped over and between the pegs, kept awake (sleep off) so that every
/// contact is solved in every step.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const int CoinCount = 300;
    private const float Radius = 0.2f, PegRadius = 0.08f, Bottom = 1f;
    private TestHost? _host;
    private readonly List<Rigidbody> _coins = new();
    private Random _rng = new(1);
    private float _top, _halfWidth, _spacing;
    private int _recycled;
    private const int CoinLayer = 8;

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
        if (!closed) Mintline.Engine.Physics.IgnoreLayerCollision(CoinLayer, CoinLayer);
        _rng = new Random(1);
        // The heap's gaps (0.44 m) hold a 0.40 m coin; the rain's (0.70 m, as on the game's boards) let it through.
        _spacing = closed ? 0.6f : 0.86f;
        float rowGap = closed ? 0.5f : 0.6f;
        float halfWidth = _halfWidth = 3f * _spacing + PegRadius + 0.5f;
        _top = Bottom + 10 * rowGap;
        for (int row = 0; row < 10; row++)
        {
            float shift = closed ? (row % 4 == 1 ? 0.5f : row % 4 == 3 ? -0.5f : 0f) : (row % 2 == 1 ? 0.5f : 0f);
            for (int col = 0; col < 6; col++)
            {
                var peg = new SceneObject("peg");
                peg.Transform.Position = new Vector3((col - 2.5f + shift) * _spacing, Bottom + row * rowGap, 0);
                var c = peg.AddComponent<CylinderCollider>();
                c.Radius = PegRadius;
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
        // The heap has panes before and behind; the rain's coins are held in their plane by their constraints alone,
        // as on the game's boards.
        foreach (float z in closed ? new[] { -0.1f, 0.1f } : Array.Empty<float>())
        {
            var pane = new SceneObject("pane");
            pane.Transform.Position = new Vector3(0, 15f, z);
            pane.AddComponent<BoxCollider>().Size = new Vector3(2 * halfWidth, 30f, 0.1f);
        }
        for (int i = 0; i < CoinCount; i++)
        {
            var o = new SceneObject("coin") { Layer = closed ? 0 : CoinLayer };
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
        // What a step works on: coins among the pegs, coins awake, and (raining) how many cross the board per second.
        _recycled = 0;
        for (int i = 0; i < 120; i++)
        {
            if (closed) Pile();
            else Rain();
        }
        int among = _coins.Count(c => c.Transform.Position.Y < _top + 0.5f && c.Transform.Position.Y > Bottom - 0.5f);
        Console.WriteLine($"// PhysicsBench: {among} of {CoinCount} coins among the pegs, {_coins.Count(c => c.IsSleeping)} asleep, "
            + $"{_recycled / 2} a second through the board, y {_coins.Min(c => c.Transform.Position.Y):0.0} to {_coins.Max(c => c.Transform.Position.Y):0.0}");
    }

    private Vector3 SpawnPoint(float y) => new(((float)_rng.NextDouble() * 2f - 1f) * (_halfWidth - 0.3f), y, 0);

    [Benchmark]
    public void Pile() => Mintline.Engine.Physics.Simulate(1f / 60f);

    [Benchmark]
    public void Rain()
    {
        Mintline.Engine.Physics.Simulate(1f / 60f);
        foreach (var rb in _coins)
        {
            if (rb.Transform.Position.Y > Bottom - 1f) continue;
            rb.Transform.Position = SpawnPoint(_top + 1f + (float)_rng.NextDouble() * 6f);
            rb.Velocity = Vector3.Zero;
            _recycled++;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>
    /// Where a step's time goes: the library's own stage timings and the engine's part around them, averaged over
    /// a few hundred steps of each case with the engine's defaults; then the rain with and without continuous
    /// collision, built and timed in turn, five rounds, so that both see the same load on the machine.
    /// dotnet run -c Release --project bench/Mintline.Bench -- physics-phases [--steps 600]
    /// </summary>
    internal static int Phases(string[] args)
    {
        int steps = args.Length > 1 && args[0] == "--steps" ? int.Parse(args[1]) : 600;
        foreach (var (name, closed, ccd) in new[] { ("Rain", false, true), ("Rain without continuous collision", false, false), ("Pile", true, true) })
        {
            var bench = new PhysicsBench { Ccd = ccd, Threads = false };
            bench.Build(closed);
            var world = PhysicsWorld.Current!.Jitter;
            int stages = (int)Jitter2.World.Timings.Last;
            var sums = new double[stages];
            double total = 0;
            long sweeping = 0;
            var watch = new System.Diagnostics.Stopwatch();
            for (int i = 0; i < steps; i++)
            {
                watch.Restart();
                if (closed) bench.Pile();
                else bench.Rain();
                total += watch.Elapsed.TotalMilliseconds;
                sweeping += bench._coins.Count(c => c.Body!.EnableCcd);
                var t = world.DebugTimings;
                for (int k = 0; k < stages; k++) sums[k] += t[k];
            }
            double library = sums.Sum();
            Console.WriteLine($"{name}: {total / steps:0.000} ms a step, library {library / steps:0.000} ms, engine {(total - library) / steps:0.000} ms, {sweeping / (double)steps:0} coins swept");
            for (int k = 0; k < stages; k++)
                if (sums[k] / steps >= 0.001)
                    Console.WriteLine($"  {(Jitter2.World.Timings)k,-18} {sums[k] / steps:0.000} ms");
            bench.Cleanup();
        }
        RainWithAndWithout(steps);
        return 0;
    }

    // One engine world at a time: each round builds a rain, times it, and drops it, with and without in turn.
    private static void RainWithAndWithout(int steps)
    {
        const int rounds = 5;
        var times = new List<double>[] { new(), new() };
        var watch = new System.Diagnostics.Stopwatch();
        for (int round = 0; round < rounds; round++)
        {
            for (int k = 0; k < 2; k++)
            {
                var bench = new PhysicsBench { Ccd = k == 0, Threads = false };
                bench.Build(closed: false);
                watch.Restart();
                for (int i = 0; i < steps; i++) bench.Rain();
                times[k].Add(watch.Elapsed.TotalMilliseconds / steps);
                bench.Cleanup();
            }
        }
        double with = Median(times[0]), without = Median(times[1]);
        Console.WriteLine($"Rain, medians of {rounds} alternated runs: {with:0.000} ms a step with continuous collision, {without:0.000} ms without, {with / without:0.00}x");
    }

    private static double Median(List<double> xs)
    {
        var sorted = xs.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
