using System.Numerics;

namespace SteadyHaul.Engine;

/// <summary>
/// Global physics settings and scene queries: gravity, solver iterations, the layer collision matrix, rays,
/// sphere casts and overlaps. Queries see the poses of the last fixed step (and colliders added since).
/// </summary>
public static class Physics
{
    /// <summary>Layer 2, "Ignore Raycast": left out of queries unless asked for.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Every layer but "Ignore Raycast" (the default mask of queries).</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    public const int AllLayers = ~0;

    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);
    private static readonly uint[] IgnoreMatrix = new uint[32];
    private static int _ignoredPairs;

    static Physics()
    {
        Runtime.RegisterReset(ResetSettings, 950);
    }

    /// <summary>
    /// Makes room for <paramref name="shapes"/> collider shapes at once (each triangle of a mesh collider is one),
    /// so that a scene that later grows to that size allocates nothing for it. Levels call it while loading.
    /// </summary>
    public static void ReserveShapes(int shapes) => PhysicsWorld.Instance.Reserve(shapes);

    /// <summary>
    /// Sizes the contact bookkeeping for a scene of <paramref name="bodies"/> bodies ahead of time (a heap that fills
    /// up), so that it does not grow as the bodies come: the floor holds for the rest of the run.
    /// </summary>
    public static void ReserveBodies(int bodies) => PhysicsWorld.Instance.ReserveBodies(bodies);

    /// <summary>Gravity of every body that uses gravity; may be changed every frame.</summary>
    public static Vector3 Gravity { get; set; } = DefaultGravity;

    /// <summary>Solver iterations per step (6 by default; raise for stacks, lower again for speed).</summary>
    public static int DefaultSolverIterations
    {
        get => _solverIterations;
        set => _solverIterations = Math.Max(1, value);
    }

    private static int _solverIterations = 6;

    /// <summary>Upper limit of the speed at which contacts separate overlapping bodies (m/s).</summary>
    public static float DefaultMaxDepenetrationVelocity
    {
        get => _maxDepenetration;
        set
        {
            _maxDepenetration = MathF.Max(0.01f, value);
            PhysicsWorld.Current?.DepenetrationChanged();
        }
    }

    private static float _maxDepenetration = 100f;

    /// <summary>
    /// Whether the <see cref="Collision"/> handed to <c>OnCollisionEnter</c>/<c>OnCollisionExit</c> is one object
    /// lent for the call and refilled for the next (default true: a heap of pieces touching new neighbours every step
    /// then costs no garbage). Off: every call gets an object of its own that may be kept.
    /// </summary>
    public static bool ReuseCollisionCallbacks { get; set; } = true;

    /// <summary>Whether queries report trigger colliders when they do not say (default true).</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Always steps the simulation on the worker pool.</summary>
    public static bool MultiThreaded { get; set; }

    /// <summary>
    /// Steps use the worker pool by themselves once this many bodies are awake (the pool pays only with many bodies:
    /// a full coin-pusher table steps about three times faster on it). <see cref="int.MaxValue"/> never.
    /// </summary>
    public static int MultiThreadedFromAwakeBodies { get; set; } = DefaultMultiThreadedFrom;

    private const int DefaultMultiThreadedFrom = 120;

    /// <summary>Makes colliders on layers <paramref name="layer1"/> and <paramref name="layer2"/> pass through each other.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer1, 31);
        ArgumentOutOfRangeException.ThrowIfNegative(layer2);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer2, 31);
        bool was = GetIgnoreLayerCollision(layer1, layer2);
        if (was == ignore)
        {
            return;
        }

        if (ignore)
        {
            IgnoreMatrix[layer1] |= 1u << layer2;
            IgnoreMatrix[layer2] |= 1u << layer1;
            _ignoredPairs++;
        }
        else
        {
            IgnoreMatrix[layer1] &= ~(1u << layer2);
            IgnoreMatrix[layer2] &= ~(1u << layer1);
            _ignoredPairs--;
        }

        PhysicsWorld.Current?.ApplyLayerFilter();
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => (IgnoreMatrix[layer1 & 31] & (1u << (layer2 & 31))) != 0;

    internal static bool AnyLayerIgnored => _ignoredPairs > 0;

    internal static bool LayersIgnored(int a, int b) => (IgnoreMatrix[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Applies transform and collider changes made since the last step to the simulation now.</summary>
    public static void SyncTransforms() => PhysicsWorld.Current?.Flush();

    /// <summary>True when a ray hits a collider within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Casts a ray and reports the nearest hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (PhysicsWorld.Current is not { } w)
        {
            hitInfo = default;
            return false;
        }

        return w.Raycast(origin, direction, maxDistance, layerMask, HitsTriggers(queryTriggerInteraction), null, out hitInfo);
    }

    /// <summary>True when the ray hits a collider within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Casts the ray (a camera's pointer ray, say) and reports the nearest hit.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => SphereCast(ray.Origin, radius, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along a ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        PhysicsWorld.Current?.RaycastAll(origin, direction, maxDistance, layerMask, HitsTriggers(queryTriggerInteraction), list);
        return list.ToArray();
    }

    /// <summary>Like RaycastAll, into a caller's array (no allocation); returns the number of hits stored.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return PhysicsWorld.Current?.RaycastInto(origin, direction, maxDistance, layerMask, HitsTriggers(queryTriggerInteraction), results) ?? 0;
    }

    /// <summary>Sweeps a sphere along a ray and reports the first collider it touches.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (PhysicsWorld.Current is not { } w)
        {
            hitInfo = default;
            return false;
        }

        return w.SphereCast(origin, radius, direction, maxDistance, layerMask, HitsTriggers(queryTriggerInteraction), out hitInfo);
    }

    /// <summary>Colliders touching or inside a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        PhysicsWorld.Current?.OverlapSphere(position, radius, layerMask, HitsTriggers(queryTriggerInteraction), list);
        return list.ToArray();
    }

    /// <summary>Like <see cref="OverlapSphere"/> into a caller's array; returns the number stored.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return PhysicsWorld.Current?.OverlapSphereInto(position, radius, layerMask, HitsTriggers(queryTriggerInteraction), results) ?? 0;
    }

    /// <summary>True when any collider touches the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => PhysicsWorld.Current?.OverlapSphereInto(position, radius, layerMask, HitsTriggers(queryTriggerInteraction), null) > 0;

    private static bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    private static void ResetSettings()
    {
        Gravity = DefaultGravity;
        _solverIterations = 6;
        _maxDepenetration = 100f;
        QueriesHitTriggers = true;
        ReuseCollisionCallbacks = true;
        MultiThreaded = false;
        MultiThreadedFromAwakeBodies = DefaultMultiThreadedFrom;
        Array.Clear(IgnoreMatrix);
        _ignoredPairs = 0;
    }
}
