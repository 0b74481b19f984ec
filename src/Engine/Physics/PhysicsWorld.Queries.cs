/*
 * Answers ray, sphere-sweep and sphere-overlap queries against the physics tree, translating the
 * shapes it finds back into colliders. Each query calls Flush first; those that filter by mask
 * then store their settings through SetQuery, because Accepts reads them from fields while
 * candidates are tested. Raycast and SphereCast let the tree pick one hit, whereas RaycastAll and
 * CollectOverlaps gather candidates and test each shape themselves. The scratch collections are
 * shared between calls, so a query must not start while another is still walking them.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SteadyHaul.Engine;

internal sealed partial class PhysicsWorld
{
    // Query context (queries run on the main thread only); the filters are cached delegates reading it.
    private int _qMask;
    private bool _qTriggers;
    private Rigidbody? _qExclude;
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.RayCastFilterPost? _rayPost;
    private DynamicTree.SweepCastFilterPre? _sweepPre;
    private readonly List<IDynamicTreeProxy> _candidates = [];
    private readonly HashSet<Collider> _seen = [];
    private readonly List<RaycastHit> _hitScratch = [];

    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>
    /// Resolves a proxy to its collider and applies the current query settings. The out value may
    /// already be set when the result is false, or null for a proxy without an owner, so callers
    /// use it only on true.
    /// </summary>
    private bool Accepts(IDynamicTreeProxy proxy, out Collider c)
    {
        c = null!;
        if (proxy is not RigidBodyShape s || !ShapeOwners.TryGetValue(s.ShapeId, out Collider? owner))
        {
            return false;
        }

        c = owner;
        if (!owner.Registered || !owner.Enabled || owner.IsDestroyed)
        {
            return false;
        }

        if (owner.IsTrigger && !_qTriggers)
        {
            return false;
        }

        // The null test matters: colliders without a body have a null Owner, which would equal a
        // null exclusion and reject them all.
        if (_qExclude is not null && ReferenceEquals(owner.Owner, _qExclude))
        {
            return false;
        }

        // Masking with 31 keeps the shift within the 32 mask bits: layer 3 tests bit value 8, and
        // layer 35 wraps onto the same bit.
        return (_qMask & (1 << (owner.GameObject.Layer & 31))) != 0;
    }

    /// <summary>
    /// Must run before the tree is queried. The delegates are built once per world and read the
    /// fields when invoked, so later queries change the fields without allocating new closures.
    /// </summary>
    private void SetQuery(int mask, bool triggers, Rigidbody? exclude)
    {
        _qMask = mask;
        _qTriggers = triggers;
        _qExclude = exclude;
        _rayPre ??= p => Accepts(p, out _);
        _sweepPre ??= p => Accepts(p, out _);

        // A ray that starts inside a shape reports no normal: such shapes are not hit, as in the usual engines.
        _rayPost ??= r => r.Normal.LengthSquared() > 0f;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, Rigidbody? exclude, out RaycastHit hit)
    {
        hit = default;
        Flush();
        float len = direction.Length();
        // The negated comparison also turns away a NaN distance, which a plain "<= 0" test would
        // let through.
        if (len < 1e-12f || !(maxDistance > 0f))
        {
            return false;
        }

        Vector3 dir = direction / len;
        SetQuery(mask, triggers, exclude);
        // An infinite range is replaced by a huge finite one before it reaches the tree.
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        bool ok = J.DynamicTree.RayCast(origin, dir, max, _rayPre, _rayPost, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda);
        _qExclude = null;
        if (!ok || proxy is not RigidBodyShape s || !ShapeOwners.TryGetValue(s.ShapeId, out Collider? c))
        {
            return false;
        }

        // Since dir has unit length, lambda is the distance itself: direction (0, 0, 5) becomes
        // (0, 0, 1), and a lambda of 3 puts the point 3 units along z.
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal, Distance = lambda, Collider = c };
        return true;
    }

    /// <summary>
    /// Appends to the list and leaves earlier entries where they are; only the new hits are sorted,
    /// nearest first.
    /// </summary>
    internal void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, List<RaycastHit> into)
    {
        Flush();
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f))
        {
            return;
        }

        Vector3 dir = direction / len;
        SetQuery(mask, triggers, null);
        _candidates.Clear();
        _seen.Clear();
        J.DynamicTree.Query(_candidates, origin, dir);
        int start = into.Count;
        foreach (IDynamicTreeProxy proxy in _candidates)
        {
            if (!Accepts(proxy, out Collider c) || proxy is not RigidBodyShape s)
            {
                continue;
            }

            JVector o = origin, d = dir;
            // The tree query was given no range, so distance is enforced here. A zero normal means
            // the ray began inside the shape.
            if (!s.RayCast(o, d, out JVector normal, out float lambda) || lambda > maxDistance || normal.LengthSquared() == 0f)
            {
                continue;
            }

            // One hit per collider (the nearest of its shapes).
            int existing = -1;
            // Searching from start keeps a caller's older hits on the same collider from being
            // replaced.
            for (int i = start; i < into.Count; i++)
            {
                if (ReferenceEquals(into[i].Collider, c))
                {
                    existing = i;
                    break;
                }
            }

            var h = new RaycastHit { Point = origin + dir * lambda, Normal = normal, Distance = lambda, Collider = c };
            if (existing < 0)
            {
                into.Add(h);
            }
            else if (lambda < into[existing].Distance)
            {
                into[existing] = h;
            }
        }

        _candidates.Clear();
        into.Sort(start, into.Count - start, Comparer<RaycastHit>.Create(ByDistance));
    }

    internal int RaycastInto(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, RaycastHit[] results)
    {
        _hitScratch.Clear();
        RaycastAll(origin, direction, maxDistance, mask, triggers, _hitScratch);
        // The scratch list is already sorted, so a short array receives the nearest hits: 5 hits
        // into 2 slots keeps the closest 2.
        int n = Math.Min(results.Length, _hitScratch.Count);
        _hitScratch.CopyTo(0, results, 0, n);
        _hitScratch.Clear();
        return n;
    }

    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Flush();
        float len = direction.Length();
        if (len < 1e-12f || !c.Registered || !c.Enabled)
        {
            return false;
        }

        Vector3 dir = direction / len;
        // Shrinks with each accepted hit, so it serves as both the range limit and the nearest
        // distance so far.
        float best = maxDistance;
        bool found = false;
        foreach (RigidBodyShape s in c.Shapes)
        {
            JVector o = origin, d = dir;
            if (s.RayCast(o, d, out JVector normal, out float lambda) && lambda <= best && normal.LengthSquared() > 0f)
            {
                best = lambda;
                hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal, Distance = lambda, Collider = c };
                found = true;
            }
        }

        return found;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        Flush();
        float len = direction.Length();
        if (len < 1e-12f || radius <= 0f)
        {
            return false;
        }

        Vector3 dir = direction / len;
        SetQuery(mask, triggers, null);
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e30f;
        JVector pos = origin, d = dir;
        bool ok = J.DynamicTree.SweepCastSphere(radius, pos, d, max, _sweepPre, null, out IDynamicTreeProxy? proxy, out JVector _, out JVector pointB, out JVector normal, out float lambda);
        if (!ok || proxy is not RigidBodyShape s || !ShapeOwners.TryGetValue(s.ShapeId, out Collider? c))
        {
            return false;
        }

        Vector3 n = normal;
        // Turns the normal to face against the sweep: moving along +x, a normal of (1, 0, 0) is
        // reported as (-1, 0, 0).
        if (Vector3.Dot(n, dir) > 0f)
        {
            n = -n;
        }

        hit = new RaycastHit { Point = pointB, Normal = n, Distance = lambda, Collider = c };
        return true;
    }

    internal void OverlapSphere(Vector3 center, float radius, int mask, bool triggers, List<Collider> into)
    {
        CollectOverlaps(center, radius, mask, triggers);
        foreach (Collider c in _seen)
        {
            into.Add(c);
        }

        _seen.Clear();
    }

    /// <summary>
    /// With a null array it only counts. With 6 overlaps, null returns 6 and an array of 4 returns
    /// 4, in set order rather than by distance.
    /// </summary>
    internal int OverlapSphereInto(Vector3 center, float radius, int mask, bool triggers, Collider[]? results)
    {
        CollectOverlaps(center, radius, mask, triggers);
        int n = 0;
        foreach (Collider c in _seen)
        {
            if (results is null)
            {
                n++;
                continue;
            }

            if (n >= results.Length)
            {
                break;
            }

            results[n++] = c;
        }

        _seen.Clear();
        return n;
    }

    /// <summary>
    /// Leaves the result in _seen, which callers read and then clear. A negative or NaN radius
    /// leaves it empty.
    /// </summary>
    private void CollectOverlaps(Vector3 center, float radius, int mask, bool triggers)
    {
        Flush();
        _seen.Clear();
        if (!(radius >= 0f))
        {
            return;
        }

        SetQuery(mask, triggers, null);
        _candidates.Clear();
        // The box only preselects: at radius 1 its corners lie about 1.73 from the center, so each
        // shape still needs the exact test below.
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        J.DynamicTree.Query(_candidates, box);
        // A zero radius is allowed and tested as a tiny sphere.
        var sphere = new SupportPrimitives.Sphere(MathF.Max(radius, 1e-4f));
        foreach (IDynamicTreeProxy proxy in _candidates)
        {
            // Once one shape of a collider overlaps, its remaining shapes are skipped.
            if (!Accepts(proxy, out Collider c) || proxy is not RigidBodyShape s || _seen.Contains(c) || s.RigidBody is not { } body)
            {
                continue;
            }

            JQuaternion orientation = body.Orientation;
            // The overlap test works relative to the sphere, so the body's position is given as an
            // offset from its center.
            JVector offset = body.Position - (JVector)center;
            if (NarrowPhase.Overlap(sphere, s, orientation, offset))
            {
                _seen.Add(c);
            }
        }

        _candidates.Clear();
    }
}
