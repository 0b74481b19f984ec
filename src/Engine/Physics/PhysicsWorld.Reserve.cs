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

    /// <summary>
    /// Keeps the contact bookkeeping (the pair table, its pool of pair records and the per-step lists) sized for
    /// <see cref="PairsPerBody"/> pairs per body, so that a heap that settles into more contacts than it started
    /// with does not grow them while it steps. Called as bodies go live; the growth happens there, not in the step.
    /// </summary>
    private void ReservePairs()
    {
        int want = (Bodies.Count * PairsPerBody) + 64;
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
        _triggerPairs.EnsureCapacity(Bodies.Count + 64);
        _triggerHits.EnsureCapacity((Bodies.Count * 2) + 64);
        _brokenJoints.EnsureCapacity(64);

        // A kinematic plate checked against static triggers lists what its box overlaps: a heap on it.
        _overlapCandidates.EnsureCapacity(Bodies.Count + 64);
        _dirtyBodies.EnsureCapacity(Bodies.Count + 16);
        _receivers.EnsureCapacity(16);
        for (int i = _pairs.Count + _pairPool.Count; i < want; i++)
        {
            _pairPool.Push(new ContactPair());
        }

        _pairPool.EnsureCapacity(want);
        ReserveLibrary(Bodies.Count + (Bodies.Count / 2) + 16, want);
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
