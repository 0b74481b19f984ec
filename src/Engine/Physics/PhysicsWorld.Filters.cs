using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SteadyHaul.Engine;

/// <summary>The filters the simulation calls for each shape pair: which pairs are tested, and what a contact does.</summary>
internal sealed partial class PhysicsWorld
{
    private readonly HashSet<(ulong, ulong)> _ignoredBodies = [];
    private LayerFilter? _layerFilter;

    /// <summary>
    /// Swallows contacts that involve a trigger (recording the overlap) and leaves the rest to the triangle-edge
    /// filter that keeps bodies from snagging on mesh edges. Runs on the simulation's worker threads.
    /// </summary>
    private sealed class ContactFilter(PhysicsWorld world) : INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _edges = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (MayTrigger(shapeA.RigidBody) || MayTrigger(shapeB.RigidBody))
            {
                Dictionary<ulong, Collider> owners = world.ShapeOwners;
                bool ta = owners.TryGetValue(shapeA.ShapeId, out Collider? a) && a.IsTrigger;
                bool tb = owners.TryGetValue(shapeB.ShapeId, out Collider? b) && b.IsTrigger;
                if (ta || tb)
                {
                    world.RecordTriggerHit(shapeA.ShapeId, shapeB.ShapeId);
                    return false;
                }
            }

            return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }

        private static bool MayTrigger(JBody? body) => body?.Tag switch
        {
            Rigidbody rb => rb.HasTriggers,
            Collider c => c.IsTrigger,
            _ => false,
        };
    }

    /// <summary>Rejects shape pairs whose layers do not collide (installed only while some pair is ignored).</summary>
    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
            {
                return true;
            }

            Dictionary<ulong, Collider> owners = world.ShapeOwners;
            if (!owners.TryGetValue(a.ShapeId, out Collider? ca) || !owners.TryGetValue(b.ShapeId, out Collider? cb))
            {
                return true;
            }

            if (world._ignoredBodies.Count > 0 && a.RigidBody is { } ba && b.RigidBody is { } bb && world._ignoredBodies.Contains(BodyPairKey(ba, bb)))
            {
                return false;
            }

            return !Physics.LayersIgnored(ca.GameObject.Layer, cb.GameObject.Layer);
        }
    }

    private static (ulong, ulong) BodyPairKey(JBody a, JBody b)
        => a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    /// <summary>Two jointed bodies stop colliding with each other.</summary>
    internal void IgnorePair(JBody a, JBody b)
    {
        if (_ignoredBodies.Add(BodyPairKey(a, b)))
        {
            ApplyLayerFilter();
        }
    }

    internal void UnignorePair(JBody a, JBody b)
    {
        if (_ignoredBodies.Remove(BodyPairKey(a, b)))
        {
            ApplyLayerFilter();
        }
    }

    internal void ApplyLayerFilter()
        => J.BroadPhaseFilter = Physics.AnyLayerIgnored || _ignoredBodies.Count > 0 ? _layerFilter ??= new LayerFilter(this) : null;

    /// <summary>
    /// Which tree entries whose boxes overlap the broad phase keeps as a pair (and, each step, passes on to the
    /// narrow phase): the library's rule (never two shapes of one body), and the pair floor's placeholders only
    /// with each other and only while the floor is laid, so that none of them ever reaches a step.
    /// </summary>
    private bool TreePairFilter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is PairFloorProxy || b is PairFloorProxy)
        {
            return _acceptFloorPairs && a is PairFloorProxy && b is PairFloorProxy;
        }

        return a is not RigidBodyShape sa || b is not RigidBodyShape sb || !ReferenceEquals(sa.RigidBody, sb.RigidBody);
    }
}
