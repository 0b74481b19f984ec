using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace SteadyHaul.Engine;

/// <summary>
/// Keeps the simulation library's own storage sized ahead of the scene, so that a step allocates nothing: its
/// pools of contact records and islands, the per-body contact and connection sets, its lookups for the
/// deterministic solve, and its broad-phase pair table. The library grows all of these by itself the first time
/// they run short, inside a step; here they are grown when bodies go live instead. The library's own fields are
/// reached by name (pinned to the library version the engine references; a test fails if a name is gone).
/// </summary>
internal sealed partial class PhysicsWorld
{
    // A body in a heap keeps contacts and connections with up to this many others without its sets growing.
    private const int ContactsPerBody = 16;

    // A kinematic body (the coin table's plate) touches many bodies at once.
    private const int ContactsPerHub = 64;

    // Dynamic bodies from which the scene counts as a heap.
    private const int HeapBodies = 64;

    // Broad-phase pairs at which the pair floor is laid (see ReservePairTable).
    private const int PairFloorFrom = 4096;

    private int _libraryReserved;
    private bool _pairFloorLaid;
    private bool _acceptFloorPairs;
    private readonly List<PairFloorProxy> _pairFloor = [];

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> ConnectionsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConstraints")]
    private static extern ref HashSet<Constraint> ConstraintsOf(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JBody> BodiesOf(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(JWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(JWorld world);

    /// <summary>A new body's contact, connection and joint sets, sized so that a heap does not grow them.</summary>
    private static void PresizeBody(JBody b, bool hub)
    {
        int n = hub ? ContactsPerHub : ContactsPerBody;
        ContactsOf(b).EnsureCapacity(n);
        ConnectionsOf(b).EnsureCapacity(n);
        ConstraintsOf(b).EnsureCapacity(4);
    }

    /// <summary>
    /// Grows the library's pools and lookups to hold <paramref name="bodies"/> bodies with
    /// <see cref="PairsPerBody"/> contacts each (called with the pair reserve, as bodies go live).
    /// </summary>
    private void ReserveLibrary(int bodies, int pairs)
    {
        if (bodies <= _libraryReserved)
        {
            return;
        }

        _libraryReserved = bodies;

        // Contact records: the library takes one from its pool for each new touching pair and gives it back
        // when the pair parts; the pool's own stack holds every record when all pairs have parted.
        Stack<Arbiter> arbiters = ArbiterPool(J);
        int live = J.RawData.ActiveContacts.Length + J.RawData.InactiveContacts.Length;
        arbiters.EnsureCapacity(pairs * 2);
        for (int i = arbiters.Count + live; i < pairs; i++)
        {
            arbiters.Push(new Arbiter());
        }

        // Islands: one per body while bodies lie apart, pooled while merged. Their body sets keep their size.
        Stack<Island> islands = IslandPool(J);
        int wantIslands = bodies + 16;
        islands.EnsureCapacity(wantIslands);
        _islandScratch.EnsureCapacity(wantIslands);
        for (int i = islands.Count + J.Islands.Count; i < wantIslands; i++)
        {
            var island = new Island();
            BodiesOf(island).EnsureCapacity(ContactsPerBody);
            islands.Push(island);
        }

        // A large island (a heap joined through the plate) grows towards every body; in a heap, a few pooled
        // islands are kept with room for every body too, for the large parts that split off (see
        // KeepLargeIslandsOnTop).
        foreach (Island island in J.Islands)
        {
            HashSet<JBody> set = BodiesOf(island);
            set.EnsureCapacity(set.Count > bodies / 4 ? bodies : ContactsPerBody);
        }

        if (ReserveBodyCount >= HeapBodies)
        {
            int large = 0;
            foreach (Island island in islands)
            {
                if (large == LargeIslands)
                {
                    break;
                }

                BodiesOf(island).EnsureCapacity(bodies);
                large++;
            }

            _largeOnTop = LargeIslands;
        }

        ReserveLibraryLists(bodies, pairs);

        ReserveIslandSearch(bodies);

        // The broad phase's queries (also the swept-collision pass's) make their search stack per thread on first use.
        J.DynamicTree.Query(_overlapCandidates, new JBoundingBox(new JVector(-3e6f), new JVector(-3e6f + 1f)));
        _overlapCandidates.Clear();

        // In a heap (the coin table) the static parts it lies on and falls onto take contacts with many pieces;
        // scenes of a few bodies (the road) keep the library's small default.
        if (ReserveBodyCount >= HeapBodies)
        {
            foreach (Collider c in StaticColliders)
            {
                if (c.StaticBody is { } sb)
                {
                    ContactsOf(sb).EnsureCapacity(ContactsPerBody);
                }
            }
        }
    }

    // The library's lists and maps that a step fills: sized per body or per contact pair.
    private static readonly (string Field, bool PerPair)[] LibraryLists =
    [
        ("handleToIsland", false), ("islandRanges", false), ("sortedContacts", true), ("sortedConstraints", false),
        ("sortedSmallConstraints", false), ("dispatchArbiters", true), ("retiredArbiters", true),
        ("ccdBodies", false), ("ccdBodySet", false), ("ccdShapes", false), ("ccdContacts", true), ("ccdPairs", true),
        ("inactivateIslands", false), ("deferredArbiters", true), ("brokenArbiters", true),
    ];

    // The broad phase's: the proxies moved in a step, freed tree nodes, the search queue of an insertion.
    private static readonly (string Field, int PerBody)[] TreeLists = [("movedProxies", 2), ("freeNodes", 4), ("priorityQueue", 0), ("tempList", 2)];

    /// <summary>Names of the library's fields that this version of it lacks (the reserve skips them; a test checks it is empty).</summary>
    internal static readonly List<string> LibraryFieldsMissing = [];

    private static FieldInfo? LibraryField(Type type, string name)
    {
        FieldInfo? f = type.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic);
        if (f is null)
        {
            NoteMissing(name);
        }

        return f;
    }

    private static void NoteMissing(string name)
    {
        if (!LibraryFieldsMissing.Contains(name))
        {
            LibraryFieldsMissing.Add(name);
        }
    }

    /// <summary>The per-step lists and maps (the deterministic solve's, the swept-collision pass's, the pair map).</summary>
    private void ReserveLibraryLists(int bodies, int pairs)
    {
        foreach ((string name, bool perPair) in LibraryLists)
        {
            EnsureCapacity(LibraryField(typeof(JWorld), name)?.GetValue(J), perPair ? pairs : bodies);
        }

        foreach ((string name, int perBody) in TreeLists)
        {
            EnsureCapacity(LibraryField(typeof(Jitter2.Collision.DynamicTree), name)?.GetValue(J.DynamicTree), perBody == 0 ? 256 : bodies * perBody);
        }

        if (LibraryField(typeof(JWorld), "arbiters")?.GetValue(J) is { } sharded
            && LibraryField(sharded.GetType(), "dictionaries")?.GetValue(sharded) is Array shards)
        {
            foreach (object? shard in shards)
            {
                EnsureCapacity(shard, (pairs / shards.Length * 2) + 16);
            }
        }

        // One query per swept shape, each with room for a few hits.
        if (LibraryField(typeof(JWorld), "ccdQueries")?.GetValue(J) is System.Collections.IList queries
            && queries.GetType().GetGenericArguments() is [Type query])
        {
            EnsureCapacity(queries, bodies);
            FieldInfo? hits = query.GetField("Hits");
            while (queries.Count < bodies)
            {
                object q = Activator.CreateInstance(query, J)!;
                EnsureCapacity(hits?.GetValue(q), 8);
                queries.Add(q);
            }
        }
    }

    private static readonly Type? IslandHelperType = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper");

    /// <summary>
    /// The island split's search (both sides' queues and visited lists, one set per thread, made on first use)
    /// walks up to every body of the island that comes apart: sized here, on the thread that steps the world.
    /// </summary>
    private static void ReserveIslandSearch(int bodies)
    {
        if (IslandHelperType is null)
        {
            NoteMissing("IslandHelper");
            return;
        }

        foreach (string name in (ReadOnlySpan<string>)["leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight"])
        {
            FieldInfo? f = IslandHelperType.GetField(name, BindingFlags.Static | BindingFlags.NonPublic);
            if (f is null)
            {
                NoteMissing(name);
                continue;
            }

            object? current = f.GetValue(null);
            if (current is null)
            {
                f.SetValue(null, Activator.CreateInstance(f.FieldType, bodies));
            }
            else
            {
                EnsureCapacity(current, bodies);
            }
        }
    }

    // Public on the framework's collections, private on the library's own bags.
    private static void EnsureCapacity(object? collection, int capacity)
        => collection?.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)])?.Invoke(collection, [capacity]);

    // Pooled islands kept on top of the library's island pool with room for every body.
    private const int LargeIslands = 8;
    private int _largeOnTop = LargeIslands;
    private readonly List<Island> _islandScratch = [];
    private readonly List<Island> _largeScratch = [];

    /// <summary>
    /// When an island comes apart the library moves the bodies of one side into an island from its pool, whose
    /// body set then grows to hold them: a heap joined through the plate splits off a hundred or more coins at a
    /// time, and islands from the pool are mostly ones that held a single piece. <see cref="ReserveLibrary"/>
    /// makes <see cref="LargeIslands"/> islands with room for every body; before each step this keeps those of
    /// them that are in the pool on top of it (they are taken first), reordering the pool only when one was taken.
    /// </summary>
    private void KeepLargeIslandsOnTop()
    {
        Stack<Island> pool = IslandPool(J);
        int room = Bodies.Count;
        if (room < HeapBodies || pool.Count < LargeIslands)
        {
            return;
        }

        int seen = 0;
        foreach (Island island in pool)
        {
            if (BodiesOf(island).Capacity < room)
            {
                break;
            }

            if (++seen == LargeIslands)
            {
                return;
            }
        }

        // Large islands given back to the pool (merged into another) lie deeper in it: looked for now and then.
        if (seen >= _largeOnTop && StepIndex % 50 != 0)
        {
            return;
        }

        _islandScratch.Clear();
        _largeScratch.Clear();
        while (pool.TryPop(out Island? island))
        {
            (BodiesOf(island).Capacity >= room && _largeScratch.Count < LargeIslands ? _largeScratch : _islandScratch).Add(island);
        }

        for (int i = _islandScratch.Count - 1; i >= 0; i--)
        {
            pool.Push(_islandScratch[i]);
        }

        foreach (Island island in _largeScratch)
        {
            pool.Push(island);
        }

        _largeOnTop = _largeScratch.Count;

        _islandScratch.Clear();
        _largeScratch.Clear();
    }

    /// <summary>
    /// The broad phase keeps the pairs of shapes whose padded boxes overlap in a table of at least 16,384 slots that
    /// doubles when more than half are used and halves when under an eighth are: a heap of coins moves between
    /// about 3,000 and 14,000 such pairs as it settles and stirs, so the table was built anew, 128 to 256 KB at
    /// a time, every few seconds. Once a scene reaches <see cref="PairFloorFrom"/> pairs, a floor of 8,385 pairs
    /// (130 placeholder entries far below the scene, all overlapping) is laid and the table is grown to 65,536
    /// slots: from then on it neither halves (the floor keeps an eighth used) nor doubles below 24,000 real pairs.
    /// The placeholders never reach the narrow phase (the tree filter drops them) and never move.
    /// </summary>
    private void ReservePairTable()
    {
        if (_pairFloorLaid || J.DynamicTree.HashSetInfo.Count < PairFloorFrom)
        {
            return;
        }

        _pairFloorLaid = true;
        _acceptFloorPairs = true;
        const int floor = 130, extra = 53;
        for (int i = 0; i < floor + extra; i++)
        {
            var p = new PairFloorProxy();
            J.DynamicTree.AddProxy(p, true);
            _pairFloor.Add(p);
        }

        for (int i = floor + extra - 1; i >= floor; i--)
        {
            J.DynamicTree.RemoveProxy(_pairFloor[i]);
            _pairFloor.RemoveAt(i);
        }

        _acceptFloorPairs = false;
    }

    /// <summary>A tree entry far below everything that overlaps the other floor entries and nothing else.</summary>
    private sealed class PairFloorProxy : IDynamicTreeProxy
    {
        private static readonly JBoundingBox Box = new(new JVector(-2e6f, -2e6f, -2e6f), new JVector(-2e6f + 1f, -2e6f + 1f, -2e6f + 1f));

        public int NodePtr { get; set; }

        public int SetIndex { get; set; } = -1;

        public JVector Velocity => JVector.Zero;

        public JBoundingBox WorldBoundingBox => Box;
    }
}
