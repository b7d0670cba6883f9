using System.Numerics;
using Jitter2.Collision;
using JWorld = Jitter2.World;

namespace Mintline.Engine;

/// <summary>
/// The engine's side of the Jitter world: keeps bodies and shapes in step with the scene, runs the fixed
/// step, writes dynamic bodies back to their transforms and turns overlaps into trigger callbacks.
/// Created when the first collider or body is enabled (or the first query runs) and dropped when the engine
/// resets. Main thread only; the Jitter step runs single-threaded so runs are reproducible.
/// </summary>
internal sealed partial class PhysicsWorld : IBroadPhaseFilter
{
    private static PhysicsWorld? _current;

    private readonly JWorld _world = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private Dictionary<long, (Collider a, Collider b)> _pairs = new();
    private Dictionary<long, (Collider a, Collider b)> _nextPairs = new();
    private readonly List<(Collider a, Collider b, bool enter)> _events = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<RaycastHit> _hits = new();
    private readonly Action _tick;
    private readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> _pairFilter = KeepsPair;
    private bool _pairFilterDirty;

    private PhysicsWorld()
    {
        _world.BroadPhaseFilter = this;
        _world.DynamicTree.Filter = _pairFilter;
        _world.AllowDeactivation = true;
        _world.Gravity = Physics.GravityValue;
        _world.SubstepCount = Physics.SubstepValue;
        _world.SolverIterations = (6, 2);
        // Sweep only pairs closing faster than 2 m/s: slower, a step moves a body less than a thin body is thick,
        // and sweeping the many slow pairs of small bodies resting on one another cost more than the rest of the step.
        _world.CcdVelocityThreshold = 2f;
        // A second pass finds what a swept body's first bounce sends it into within the same step; later passes
        // re-sweep every swept body again for the rare third impact, and cost more than the rest of the step.
        _world.CcdIterations = 2;
        _tick = Tick;
    }

    internal static PhysicsWorld? Current => _current;

    internal static PhysicsWorld GetOrCreate()
    {
        if (_current is not null) return _current;
        _current = new PhysicsWorld();
        EngineLoop.AddSystem(FrameStage.Physics, _current._tick);
        return _current;
    }

    [EngineReset]
    private static void Drop()
    {
        var w = _current;
        _current = null;
        w?.Dispose();
        Physics.ResetSettings();
    }

    internal JWorld Jitter => _world;

    /// <summary>A layer-collision setting changed: the broad phase sorts its pairs again at the next sync.</summary>
    internal void PairRulesChanged() => _pairFilterDirty = _shapesDirty = true;

    internal int ColliderCount => _colliders.Count;

    internal void SetGravity(Vector3 g) => _world.Gravity = g;

    internal void SetSubsteps(int n) => _world.SubstepCount = n;

    private void Dispose()
    {
        foreach (var c in _colliders)
        {
            c.RegisteredIn = null;
            c.Shape = null;
            c.OwnBody = null;
            c.Attached = null;
            c.Slot = -1;
        }
        foreach (var rb in _bodies)
        {
            rb.RegisteredIn = null;
            rb.Body = null;
            rb.Slot = -1;
        }
        _colliders.Clear();
        _bodies.Clear();
        _pairs.Clear();
        _world.Dispose();
    }
}
