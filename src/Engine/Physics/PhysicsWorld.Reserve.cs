using Jitter2.Collision;
using Jitter2.LinearMath;

namespace SteadyHaul.Engine;

internal sealed partial class PhysicsWorld
{
    // Contact pairs held ready per body: a piece in a heap touches three or four others, more in a stack that
    // comes apart on top of a heap.
    private const int PairsPerBody = 6;

    private int _reserved;
    private int _pairsReserved;

    // Bodies the reserves are sized for at the least: a scene that is built to fill up (the coin table's pile)
    // names its full size up front, so that the growth happens when it is built, not as it fills.
    private int _bodyFloor;

    private int ReserveBodyCount => Math.Max(Bodies.Count, _bodyFloor);

    /// <summary>
    /// Sizes the contact bookkeeping and the library's storage for <paramref name="bodies"/> bodies at once, from
    /// now on (a floor under the reserves that bodies going live raise).
    /// </summary>
    internal void ReserveBodies(int bodies)
    {
        if (bodies <= _bodyFloor)
        {
            return;
        }

        _bodyFloor = bodies;
        ReservePairs();
    }

    /// <summary>
    /// Keeps the contact bookkeeping (the pair table, its pool of pair records and the per-step lists) sized for
    /// <see cref="PairsPerBody"/> pairs per body, so that a heap that settles into more contacts than it started
    /// with does not grow them while it steps. Called as bodies go live; the growth happens there, not in the step.
    /// </summary>
    private void ReservePairs()
    {
        int bodies = ReserveBodyCount;
        int want = (bodies * PairsPerBody) + 64;
        if (want <= _pairsReserved)
        {
            return;
        }

        // Grown by halves, so a level that adds its bodies one by one does not resize at each.
        want = Math.Max(want, _pairsReserved + (_pairsReserved / 2));
        _pairsReserved = want;
        _pairs.EnsureCapacity(want);
        _changed.EnsureCapacity(want);
        _carry.EnsureCapacity(want);

        // A piece overlaps a trigger or two at a time (drop area, pocket); a heap breaks many joints in one step.
        _triggerPairs.EnsureCapacity(bodies + 64);
        _triggerHits.EnsureCapacity((bodies * 2) + 64);
        _brokenJoints.EnsureCapacity(64);

        // A kinematic plate checked against static triggers lists what its box overlaps: a heap on it.
        _overlapCandidates.EnsureCapacity(bodies + 64);
        _dirtyBodies.EnsureCapacity(bodies + 16);
        _receivers.EnsureCapacity(16);
        for (int i = _pairs.Count + _pairPool.Count; i < want; i++)
        {
            _pairPool.Push(new ContactPair());
        }

        _pairPool.EnsureCapacity(want);
        ReserveLibrary(bodies + (bodies / 2) + 16, want);
    }

    /// <summary>
    /// Grows the broadphase and the shape lookup to hold <paramref name="shapes"/> shapes at once: placeholder
    /// entries go into the tree and straight out again, which leaves its node storage at the larger size.
    /// </summary>
    internal void Reserve(int shapes)
    {
        if (shapes <= _reserved)
        {
            return;
        }

        _reserved = shapes;
        ShapeOwners.EnsureCapacity(shapes);
        int extra = shapes - J.DynamicTree.Proxies.Count;
        if (extra <= 0)
        {
            return;
        }

        var placeholders = new ReserveProxy[extra];
        for (int i = 0; i < extra; i++)
        {
            placeholders[i] = new ReserveProxy(i);
            J.DynamicTree.AddProxy(placeholders[i], false);
        }

        foreach (ReserveProxy p in placeholders)
        {
            J.DynamicTree.RemoveProxy(p);
        }
    }

    /// <summary>A tree entry far from everything, only there while the tree grows.</summary>
    private sealed class ReserveProxy(int index) : IDynamicTreeProxy
    {
        private readonly JBoundingBox _box = new(new JVector(-1e6f - index, -1e6f, -1e6f), new JVector(-1e6f - index + 0.5f, -1e6f + 0.5f, -1e6f + 0.5f));

        public int NodePtr { get; set; }

        public int SetIndex { get; set; } = -1;

        public JVector Velocity => JVector.Zero;

        public JBoundingBox WorldBoundingBox => _box;
    }
}
