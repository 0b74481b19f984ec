using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SteadyHaul.Engine;

internal sealed partial class PhysicsWorld
{
    private readonly Dictionary<(long, long), ContactPair> _pairs = [];
    private readonly List<ContactPair> _changed = [];
    private readonly List<ContactPair> _carry = [];
    private readonly List<ContactPair> _triggerPairs = [];
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly List<(ulong A, ulong B)> _triggerHits = [];
    private readonly List<Behaviour> _receivers = [];
    private readonly List<(Joint Joint, float Force)> _brokenJoints = [];

    /// <summary>Collider pairs in contact or overlapping right now (for the debug overlay and tests).</summary>
    internal int PairCount => _pairs.Count;

    internal IEnumerable<ContactPair> Pairs => _pairs.Values;

    private void SubscribeContacts(JBody b)
    {
        b.BeginCollide += arb =>
        {
            long mark = CountingAllocations ? GC.GetAllocatedBytesForCurrentThread() : 0;
            OnBegin(b, arb);
            CountCallbackBytes(mark);
        };
        b.EndCollide += arb =>
        {
            long mark = CountingAllocations ? GC.GetAllocatedBytesForCurrentThread() : 0;
            OnEnd(b, arb);
            CountCallbackBytes(mark);
        };
    }

    private void CountCallbackBytes(long mark)
    {
        if (CountingAllocations)
        {
            AllocatedInCallbacks += GC.GetAllocatedBytesForCurrentThread() - mark;
        }
    }

    private bool TryColliders(Arbiter arb, out Collider a, out Collider b)
    {
        ref ContactData d = ref arb.Handle.Data;
        bool okA = ShapeOwners.TryGetValue(d.Key.Key1, out a!);
        bool okB = ShapeOwners.TryGetValue(d.Key.Key2, out b!);
        return okA && okB && !ReferenceEquals(a, b);
    }

    private void OnBegin(JBody raiser, Arbiter arb)
    {
        // Both bodies raise the event: count it once.
        if (!ReferenceEquals(raiser, arb.Body1) || !TryColliders(arb, out Collider a, out Collider b))
        {
            return;
        }

        ContactPair p = GetOrCreatePair(a, b, trigger: false, out bool created);
        if (p.Trigger)
        {
            return; // the pair is still winding down as a trigger overlap (a collider switched kind)
        }

        p.Count++;
        if (p.Arb is null || Before(arb, p.Arb))
        {
            p.Arb = arb;
        }
        if (created)
        {
            // Velocities before the solver resolves the impact.
            p.RelativeVelocity = (Vector3)arb.Body2.Velocity - (Vector3)arb.Body1.Velocity;
            p.Body1IsA = ReferenceEquals(BodyOf(p.A), arb.Body1);
        }

        MarkChanged(p);
    }

    private void OnEnd(JBody raiser, Arbiter arb)
    {
        if (!ReferenceEquals(raiser, arb.Body1) || !TryColliders(arb, out Collider a, out Collider b))
        {
            return;
        }

        if (!_pairs.TryGetValue(PairKey(a, b), out ContactPair? p) || p.Trigger)
        {
            return;
        }

        p.Count = Math.Max(0, p.Count - 1);
        if (ReferenceEquals(p.Arb, arb))
        {
            p.Arb = null;
        }

        MarkChanged(p);
    }

    private static JBody? BodyOf(Collider c) => c.Owner?.Body ?? c.StaticBody;

    private static (long, long) PairKey(Collider a, Collider b)
    {
        long x = a.PairId, y = b.PairId;
        return x < y ? (x, y) : (y, x);
    }

    private ContactPair GetOrCreatePair(Collider a, Collider b, bool trigger, out bool created)
    {
        (long, long) key = PairKey(a, b);
        if (_pairs.TryGetValue(key, out ContactPair? p))
        {
            created = false;
            return p;
        }

        p = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        if (a.PairId > b.PairId)
        {
            (a, b) = (b, a);
        }

        p.A = a;
        p.B = b;
        p.Key = key;
        p.Count = 0;
        p.Reported = false;
        p.Trigger = trigger;
        p.Arb = null;
        p.GraceUntil = 0;
        p.SeenStep = 0;
        p.RelativeVelocity = Vector3.Zero;
        _pairs[key] = p;
        if (trigger)
        {
            _triggerPairs.Add(p);
        }

        created = true;
        return p;
    }

    private void MarkChanged(ContactPair p)
    {
        if (!p.InChanged)
        {
            p.InChanged = true;
            _changed.Add(p);
        }
    }

    /// <summary>A collider left the simulation: its contacts end now, and an exit is owed to live partners.</summary>
    private void EndPairs(Collider c)
    {
        if (_pairs.Count == 0)
        {
            return;
        }

        foreach (ContactPair p in _pairs.Values)
        {
            if (ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c))
            {
                p.Count = 0;
                p.Arb = null;
                p.GraceUntil = 0;
                p.SeenStep = -1;
                MarkChanged(p);
            }
        }
    }

    /// <summary>
    /// The collider's shapes are being rebuilt: the simulation forgets its contacts silently, so they are expected
    /// back within the next step before an exit is reported.
    /// </summary>
    private void EndPairsForRebuild(Collider c)
    {
        if (_pairs.Count == 0)
        {
            return;
        }

        foreach (ContactPair p in _pairs.Values)
        {
            if (ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c))
            {
                if (!p.Trigger)
                {
                    p.Count = 0;
                    p.Arb = null;
                }

                p.GraceUntil = StepIndex + 2;
                MarkChanged(p);
            }
        }
    }

    /// <summary>Called by the contact filter (possibly from worker threads) for a trigger overlap.</summary>
    internal void RecordTriggerHit(ulong a, ulong b)
    {
        lock (_triggerHits)
        {
            _triggerHits.Add((a, b));
        }
    }

    private void CollectTriggers()
    {
        int step = StepIndex;
        foreach ((ulong ia, ulong ib) in _triggerHits)
        {
            if (!ShapeOwners.TryGetValue(ia, out Collider? a) || !ShapeOwners.TryGetValue(ib, out Collider? b) || ReferenceEquals(a, b))
            {
                continue;
            }

            ContactPair p = GetOrCreatePair(a, b, trigger: true, out _);
            if (!p.Trigger)
            {
                continue;
            }

            if (p.SeenStep != step)
            {
                p.SeenStep = step;
                if (p.Count == 0)
                {
                    p.Count = 1;
                    MarkChanged(p);
                }
            }
        }

        _triggerHits.Clear();
        for (int i = _triggerPairs.Count - 1; i >= 0; i--)
        {
            ContactPair p = _triggerPairs[i];
            if (p.SeenStep == step || p.Count == 0)
            {
                continue;
            }

            // Sleeping or static on both sides: nothing was tested, the overlap stands.
            if (p.SeenStep >= 0 && !IsAwake(p.A) && !IsAwake(p.B))
            {
                p.SeenStep = step;
                continue;
            }

            if (p.GraceUntil > step)
            {
                continue;
            }

            p.Count = 0;
            MarkChanged(p);
        }
    }

    // The simulation tests a shape pair only when one side is an awake dynamic body; moved kinematic bodies are
    // tested against static triggers by the pass below.
    private bool IsAwake(Collider c)
    {
        if (c.Owner is not { Body: { } b } rb)
        {
            return false;
        }

        return rb.IsKinematic ? rb.KinematicTestStep == StepIndex : b.IsActive && b.MotionType == MotionType.Dynamic;
    }

    /// <summary>Static trigger colliders in the world (kept by the static rebuilds).</summary>
    private int _staticTriggers;

    private void CountStaticTriggers()
    {
        int n = 0;
        foreach (Collider c in StaticColliders)
        {
            if (c.IsTrigger && c.Enabled)
            {
                n++;
            }
        }

        _staticTriggers = n;
    }

    /// <summary>
    /// The simulation never pairs kinematic bodies with static ones, so a kinematic body moved this step is checked
    /// against static colliders here whenever one of the two is a trigger.
    /// </summary>
    private void KinematicTriggerPass()
    {
        List<Rigidbody> bodies = Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody rb = bodies[i];
            if (!rb.IsKinematic || rb.KinematicMovedStep != StepIndex || (_staticTriggers == 0 && !rb.HasTriggers))
            {
                continue;
            }

            rb.KinematicTestStep = StepIndex;
            JBody body = rb.Body!;
            foreach (Collider c in rb.Colliders)
            {
                foreach (RigidBodyShape s in c.Shapes)
                {
                    _overlapCandidates.Clear();
                    s.UpdateWorldBoundingBox(0f);
                    J.DynamicTree.Query(_overlapCandidates, s.WorldBoundingBox);
                    foreach (IDynamicTreeProxy proxy in _overlapCandidates)
                    {
                        if (proxy is not RigidBodyShape o || o.RigidBody is not { MotionType: MotionType.Static } ob
                            || !ShapeOwners.TryGetValue(o.ShapeId, out Collider? oc) || (!c.IsTrigger && !oc.IsTrigger))
                        {
                            continue;
                        }

                        JQuaternion qa = body.Orientation, qb = ob.Orientation;
                        JVector pa = body.Position, pb = ob.Position;
                        if (NarrowPhase.Overlap(s, o, qa, qb, pa, pb))
                        {
                            RecordTriggerHit(s.ShapeId, o.ShapeId);
                        }
                    }
                }
            }

            _overlapCandidates.Clear();
        }
    }

    private readonly List<IDynamicTreeProxy> _overlapCandidates = [];

    /// <summary>
    /// Of two shape contacts of one collider pair (a mesh has one per triangle), the one a collision reports: the
    /// lowest shape ids, not whichever the library happened to list first (its order differs between processes).
    /// </summary>
    private static bool Before(Arbiter x, Arbiter y)
    {
        ArbiterKey kx = x.Handle.Data.Key, ky = y.Handle.Data.Key;
        return kx.Key1 != ky.Key1 ? kx.Key1 < ky.Key1 : kx.Key2 < ky.Key2;
    }

    internal void QueueJointBreak(Joint j, float force) => _brokenJoints.Add((j, force));

    private void DeliverJointBreaks()
    {
        if (_brokenJoints.Count == 0)
        {
            return;
        }

        for (int i = 0; i < _brokenJoints.Count; i++)
        {
            (Joint j, float force) = _brokenJoints[i];
            if (!j.IsDestroyed && j.GameObject.IsLive && AnyHandles(j.GameObject, "OnJointBreak"))
            {
                j.GameObject.SendMessage("OnJointBreak", force);
            }

            EngineObject.Destroy(j);
        }

        _brokenJoints.Clear();
    }


    // The message (a copy of the component list, the force boxed, a reflected call) only when someone listens:
    // a heap of stacks coming apart breaks dozens of joints that nothing handles.
    private static bool AnyHandles(GameObject go, string method)
    {
        List<Component> components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && !b.IsDestroyed && MessageInvoker.Handles(b.GetType(), method))
            {
                return true;
            }
        }

        return false;
    }

    private void CheckJoints(float dt)
    {
        List<Joint> joints = Joints;
        for (int i = 0; i < joints.Count; i++)
        {
            joints[i].CheckBreak(this, dt);
        }
    }
}

/// <summary>Contact state of one pair of colliders (all their shape contacts together).</summary>
internal sealed class ContactPair
{
    public Collider A = null!;
    public Collider B = null!;
    public (long, long) Key;

    /// <summary>Live shape contacts between the two (for a trigger: 1 while overlapping).</summary>
    public int Count;

    /// <summary>The enter callback went out; an exit is owed.</summary>
    public bool Reported;

    public bool Trigger;
    public bool InChanged;
    public bool Body1IsA;
    public int SeenStep;
    public int GraceUntil;
    public Arbiter? Arb;
    public Vector3 RelativeVelocity;
}
