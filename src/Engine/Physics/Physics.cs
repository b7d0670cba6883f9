using System.Numerics;

namespace Mintline.Engine;

/// <summary>
/// Queries and settings of the physics world. Queries see the scene as it is now: transforms moved since the
/// last step are applied first. Bad input: a non-finite origin, direction, centre or distance throws
/// <see cref="ArgumentException"/>; a zero-length direction, a negative distance or radius, or an empty
/// buffer finds nothing (returns false or 0) without touching the world.
/// </summary>
public static class Physics
{
    /// <summary>Objects on this layer are skipped by ray casts that use the default mask.</summary>
    public const int IgnoreRaycastLayer = 2;

    public const int AllLayers = ~0;

    /// <summary>Every layer except <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    private static readonly uint[] Ignored = new uint[32];
    internal static Vector3 GravityValue = DefaultGravity;
    internal static int SubstepValue = 4;
    internal static bool MultithreadedValue;
    private static readonly RaycastHit[] Nearest = new RaycastHit[1];

    public static Vector3 Gravity
    {
        get => GravityValue;
        set
        {
            if (!Mathx.IsFinite(value)) throw new ArgumentException($"Physics: gravity is not finite: {value}");
            GravityValue = value;
            PhysicsWorld.Current?.SetGravity(value);
        }
    }

    /// <summary>Solver substeps per fixed step (more is steadier and slower).</summary>
    public static int SubstepCount
    {
        get => SubstepValue;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "Physics: at least one substep");
            SubstepValue = value;
            PhysicsWorld.Current?.SetSubsteps(value);
        }
    }

    /// <summary>
    /// Lets the library spread a step over worker threads. Off by default: a single-threaded step gives the
    /// same results run after run, which headless runs with a seed rely on. Callbacks still run on the main thread.
    /// </summary>
    public static bool Multithreaded
    {
        get => MultithreadedValue;
        set
        {
            MultithreadedValue = value;
        }
    }

    /// <summary>Stops (or restores) collisions and trigger contacts between two layers.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            Ignored[layerA] |= 1u << layerB;
            Ignored[layerB] |= 1u << layerA;
        }
        else
        {
            Ignored[layerA] &= ~(1u << layerB);
            Ignored[layerB] &= ~(1u << layerA);
        }
        PhysicsWorld.Current?.PairRulesChanged();
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return !LayersCollide(layerA, layerB);
    }

    internal static bool LayersCollide(int a, int b) => (Ignored[a] & (1u << b)) == 0;

    internal static void ResetSettings()
    {
        Array.Clear(Ignored);
        GravityValue = DefaultGravity;
        SubstepValue = 4;
        MultithreadedValue = false;
    }

    /// <summary>The nearest hit along the ray, if any.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.Collide)
    {
        hit = default;
        if (Cast(origin, direction, maxDistance, layerMask, queryTriggers, Nearest) == 0) return false;
        hit = Nearest[0];
        Nearest[0] = default;
        return true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.Collide)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    /// <summary>
    /// Writes every hit along the ray up to <paramref name="maxDistance"/> (triggers included by default) into
    /// <paramref name="results"/>, nearest first, and returns how many were written; when there are more hits
    /// than room, the nearest ones are kept. Colliders that contain the origin are not hit.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.Collide)
    {
        ArgumentNullException.ThrowIfNull(results);
        return Cast(origin, direction, maxDistance, layerMask, queryTriggers, results);
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.Collide)
    {
        var buffer = new RaycastHit[256];
        int n = Cast(origin, direction, maxDistance, layerMask, queryTriggers, buffer);
        return buffer[..n];
    }

    private static int Cast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, Span<RaycastHit> results)
    {
        if (!Mathx.IsFinite(origin)) throw new ArgumentException($"Physics: ray origin is not finite: {origin}", nameof(origin));
        if (!Mathx.IsFinite(direction)) throw new ArgumentException($"Physics: ray direction is not finite: {direction}", nameof(direction));
        if (float.IsNaN(maxDistance)) throw new ArgumentException("Physics: ray length is not a number", nameof(maxDistance));
        float length = direction.Length();
        if (length < 1e-8f || maxDistance < 0f || results.Length == 0) return 0;
        return PhysicsWorld.GetOrCreate().Raycast(origin, direction / length, maxDistance, layerMask, q == QueryTriggerInteraction.Collide, results);
    }

    /// <summary>Colliders that overlap a sphere (triggers included by default).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.Collide)
    {
        var list = new List<Collider>();
        Overlap(center, radius, layerMask, queryTriggers, list);
        return list.ToArray();
    }

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.Collide)
    {
        ArgumentNullException.ThrowIfNull(results);
        var list = new List<Collider>();
        Overlap(center, radius, layerMask, queryTriggers, list);
        int n = Math.Min(list.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        return n;
    }

    private static void Overlap(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q, List<Collider> list)
    {
        if (!Mathx.IsFinite(center)) throw new ArgumentException($"Physics: sphere centre is not finite: {center}", nameof(center));
        if (!float.IsFinite(radius)) throw new ArgumentException($"Physics: sphere radius is not finite: {radius}", nameof(radius));
        if (radius <= 0f) return;
        PhysicsWorld.GetOrCreate().OverlapSphere(center, radius, layerMask, q == QueryTriggerInteraction.Collide, list);
    }

    /// <summary>Applies moved transforms and changed colliders to the physics world now.</summary>
    public static void SyncTransforms() => PhysicsWorld.Current?.Sync();

    /// <summary>Runs one physics step outside the frame loop (tools and benchmarks); the frame loop steps on its own.</summary>
    public static void Simulate(float step)
    {
        if (!(step > 0f) || !float.IsFinite(step)) throw new ArgumentOutOfRangeException(nameof(step), step, "Physics: the step must be finite and above zero");
        PhysicsWorld.GetOrCreate().Step(step);
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Physics: layers are 0 to 31");
    }
}
