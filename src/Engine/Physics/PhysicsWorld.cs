using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace SteadyHaul.Engine;

/// <summary>
/// The simulation behind <see cref="Rigidbody"/> and <see cref="Collider"/>: one Jitter2 world, the mapping from its
/// bodies and shapes to components, the contact and trigger bookkeeping and the fixed-step sync with transforms.
/// Created when the first body or collider goes live; dropped by <see cref="Runtime.Reset"/>.
/// </summary>
internal sealed partial class PhysicsWorld : IPhysicsSystem
{
    private static PhysicsWorld? _current;
    private static bool _hooked;

    internal readonly JWorld J;
    internal readonly List<Rigidbody> Bodies = [];
    internal readonly List<Collider> StaticColliders = [];
    internal readonly List<Joint> Joints = [];

    /// <summary>Shape id to the collider that made it (read concurrently by the contact filters during a step).</summary>
    internal readonly Dictionary<ulong, Collider> ShapeOwners = [];

    private readonly List<Collider> _reattach = [];
    private readonly List<Rigidbody> _dirtyBodies = [];
    private readonly List<Collider> _dirtyStatics = [];
    private readonly List<RigidBodyShape> _shapeScratch = [];
    private readonly List<(Collider Collider, RigidBodyShape? Shape, Vector3 Offset)> _placedScratch = [];
    private readonly List<Collider> _colliderScratch = [];
    private bool _anyDirty;
    private bool _depthDirty;

    private PhysicsWorld()
    {
        J = new JWorld();

        // The library's regular solver visits contacts in the order of its pair hash set, whose hash is seeded per
        // process: the same seed and input would play differently in every process. Islands sorted by body ids
        // solve the same way every time.
        J.SolveMode = Jitter2.SolveMode.Deterministic;
        J.Gravity = Physics.Gravity;
        _solverIterations = Physics.DefaultSolverIterations;
        J.SolverIterations = (_solverIterations, J.SolverIterations.Item2);
        J.PreSubStep += BlockPreSubStep;
        J.PostSubStep += BlockPostSubStep;
        J.NarrowPhaseFilter = new ContactFilter(this);
        J.DynamicTree.Filter = TreePairFilter;
        ApplyLayerFilter();
        DepenetrationChanged();
    }

    /// <summary>The live simulation, or null when nothing physical exists.</summary>
    internal static PhysicsWorld? Current => _current;

    /// <summary>The live simulation, created on first use and plugged into the frame loop.</summary>
    internal static PhysicsWorld Instance
    {
        get
        {
            if (_current is null)
            {
                if (!_hooked)
                {
                    _hooked = true;
                    World.AfterReset += Drop;
                }

                _current = new PhysicsWorld();
                World.Physics = _current;
            }

            return _current;
        }
    }

    /// <summary>Number of simulation steps run so far.</summary>
    internal int StepIndex { get; private set; }

    internal static void Drop()
    {
        if (_current is null)
        {
            return;
        }

        PhysicsWorld w = _current;
        _current = null;
        if (ReferenceEquals(World.Physics, w))
        {
            World.Physics = null;
        }

        foreach (Rigidbody rb in w.Bodies)
        {
            rb.Body = null;
            rb.ListIndex = -1;
        }

        w.J.Dispose();
    }

    // ---- registration ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Body is not null)
        {
            return;
        }

        JBody b = J.CreateRigidBody();
        b.Tag = rb;
        rb.Body = b;
        SubscribeContacts(b);
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        PresizeBody(b, rb.IsKinematic);
        b.AffectedByGravity = rb.UseGravity;
        b.EnableCcd = rb.CollisionDetectionMode != CollisionDetectionMode.Discrete;
        b.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        rb.ApplyDamping();
        rb.ComLocal = Vector3.Zero;
        Transform t = rb.Transform;
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        rb.SyncedVersion = t.Version;
        rb.PrevPosition = rb.CurPosition = t.Position;
        rb.PrevRotation = rb.CurRotation = t.Rotation;
        rb.HasPending = false;
        rb.PendingImpulse = rb.PendingAngularImpulse = Vector3.Zero;
        rb.ListIndex = Bodies.Count;
        Bodies.Add(rb);
        _depthDirty = true;

        // Colliders below (down to the next body) now belong to this body.
        _colliderScratch.Clear();
        rb.GameObject.GetComponentsInChildren(_colliderScratch);
        foreach (Collider c in _colliderScratch)
        {
            if (c.Registered)
            {
                MarkReattach(c);
            }
        }

        _colliderScratch.Clear();
        BodyChanged(rb);
        DepenetrationChanged();
        ReservePairs();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Body is null)
        {
            return;
        }

        foreach (Collider c in rb.Colliders)
        {
            EndPairs(c);
            ForgetShapes(c);
            c.Owner = null;
            if (c.Registered)
            {
                MarkReattach(c);
            }
        }

        rb.Colliders.Clear();
        foreach (WheelCollider w in rb.Wheels)
        {
            w.Owner = null;
            if (w.Registered)
            {
                MarkReattach(w);
            }
        }

        rb.Wheels.Clear();
        foreach (Joint j in Joints)
        {
            if (ReferenceEquals(j.OwnBody, rb) || ReferenceEquals(j.ConnectedBodyUsed, rb))
            {
                j.DropConstraint();
            }
        }

        JBody b = rb.Body;
        rb.Body = null;
        long callbacks = AllocatedInCallbacks;
        long mark = CountingAllocations ? GC.GetAllocatedBytesForCurrentThread() : 0;
        J.Remove(b);
        if (CountingAllocations)
        {
            AllocatedInLibraryRemovals += GC.GetAllocatedBytesForCurrentThread() - mark - (AllocatedInCallbacks - callbacks);
        }

        int i = rb.ListIndex;
        if (i >= 0 && i < Bodies.Count && ReferenceEquals(Bodies[i], rb))
        {
            int last = Bodies.Count - 1;
            Bodies[i] = Bodies[last];
            Bodies[i].ListIndex = i;
            Bodies.RemoveAt(last);
        }
        else
        {
            Bodies.Remove(rb);
        }

        rb.ListIndex = -1;
        rb.ShapesDirty = false;
        _dirtyBodies.Remove(rb);
        _depthDirty = true;
        DepenetrationChanged();
    }

    internal void AddCollider(Collider c)
    {
        if (c.Registered)
        {
            return;
        }

        c.Registered = true;
        MarkReattach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Registered)
        {
            return;
        }

        c.Registered = false;
        EndPairs(c);
        Detach(c);
        if (c.PendingReattach)
        {
            c.PendingReattach = false;
            _reattach.Remove(c);
        }
    }

    /// <summary>A collider's shape properties changed: its owner is rebuilt before the next step.</summary>
    internal void ColliderChanged(Collider c) => MarkReattach(c);

    internal void BodyChanged(Rigidbody rb)
    {
        if (!rb.ShapesDirty)
        {
            rb.ShapesDirty = true;
            _dirtyBodies.Add(rb);
        }

        _anyDirty = true;
    }

    private void MarkReattach(Collider c)
    {
        if (!c.PendingReattach)
        {
            c.PendingReattach = true;
            _reattach.Add(c);
        }

        _anyDirty = true;
    }

    private void Detach(Collider c)
    {
        ForgetShapes(c);
        if (c.Owner is { } rb)
        {
            if (c is WheelCollider w)
            {
                rb.Wheels.Remove(w);
                rb.SprungMassDirty = true;
            }
            else
            {
                rb.Colliders.Remove(c);
                if (rb.Body is not null)
                {
                    BodyChanged(rb);
                }
            }

            c.Owner = null;
        }

        if (c.StaticBody is { } sb)
        {
            c.StaticBody = null;
            StaticColliders.Remove(c);
            if (c.PendingStaticRebuild)
            {
                c.PendingStaticRebuild = false;
                _dirtyStatics.Remove(c);
            }
            if (sb.IsValid)
            {
                J.Remove(sb);
            }
        }
    }

    private void ForgetShapes(Collider c)
    {
        foreach (RigidBodyShape s in c.Shapes)
        {
            ShapeOwners.Remove(s.ShapeId);
        }

        c.Shapes.Clear();
    }

    /// <summary>Nearest live body at or above the collider's object.</summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
        {
            foreach (Component comp in t.GameObject.ComponentList)
            {
                if (comp is Rigidbody rb && rb.Body is not null && !rb.IsDestroyed)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    // ---- settings ----

    internal void SetKinematic(Rigidbody rb, bool kinematic)
    {
        JBody b = rb.Body!;
        b.MotionType = kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        rb.HasPending = false;
        rb.PendingImpulse = rb.PendingAngularImpulse = Vector3.Zero;
        rb.KinematicMoving = false;
        if (!kinematic)
        {
            b.SetActivationState(true);
        }
    }

    /// <summary>
    /// The separating speed is clamped per body after each step (the simulation's own contact bias has one fixed
    /// limit); this keeps the smallest limit in use so that bodies without one skip the check.
    /// </summary>
    internal void DepenetrationChanged()
    {
        float limit = Physics.DefaultMaxDepenetrationVelocity;
        foreach (Rigidbody rb in Bodies)
        {
            limit = MathF.Min(limit, rb.MaxDepenetration);
        }

        DepenetrationLimit = limit;
    }

    internal float DepenetrationLimit { get; private set; } = float.MaxValue;

    /// <summary>Bodies moved by a transform write since the world was made (a debug figure).</summary>
    internal int TeleportCount { get; private set; }

    internal void TeleportFromTransform(Rigidbody rb)
    {
        if (rb.Body is null)
        {
            return;
        }

        TeleportCount++;
        Transform t = rb.Transform;
        if (!SanePose(t.Position, t.Rotation))
        {
            ResetBroken(rb, rb.Body, "from its transform");
            return;
        }

        Quaternion r = t.Rotation;
        rb.Body.Position = t.Position + Vector3.Transform(rb.ComLocal, r);
        rb.Body.Orientation = r;
        rb.SyncedVersion = t.Version;
        rb.PrevPosition = rb.CurPosition = t.Position;
        rb.PrevRotation = rb.CurRotation = r;
    }
}
