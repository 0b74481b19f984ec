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
        J.NarrowPhaseFilter = new ContactFilter(this);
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
        J.Remove(b);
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

    // ---- building ----

    /// <summary>Applies pending structural changes (new, moved, resized colliders and bodies).</summary>
    internal void Flush()
    {
        if (!_anyDirty)
        {
            return;
        }

        _anyDirty = false;
        for (int i = 0; i < _reattach.Count; i++)
        {
            Collider c = _reattach[i];
            c.PendingReattach = false;
            if (!c.Registered || c.IsDestroyed)
            {
                continue;
            }

            Rigidbody? owner = FindOwner(c);
            bool moved = !ReferenceEquals(owner, c.Owner) || (owner is null && c.StaticBody is null);
            if (moved)
            {
                EndPairs(c);
                Detach(c);
                if (owner is not null)
                {
                    c.Owner = owner;
                    if (c is WheelCollider w)
                    {
                        owner.Wheels.Add(w);
                        owner.SprungMassDirty = true;
                    }
                    else
                    {
                        owner.Colliders.Add(c);
                        BodyChanged(owner);
                    }
                }
                else if (c.MakesShapes)
                {
                    StaticColliders.Add(c);
                    c.PendingStaticRebuild = true;
                    _dirtyStatics.Add(c);
                }
            }
            else if (owner is not null)
            {
                BodyChanged(owner);
            }
            else if (!c.PendingStaticRebuild)
            {
                c.PendingStaticRebuild = true;
                _dirtyStatics.Add(c);
            }
        }

        _reattach.Clear();
        _anyDirty = false;

        foreach (Rigidbody rb in _dirtyBodies)
        {
            rb.ShapesDirty = false;
            if (rb.Body is not null)
            {
                Rebuild(rb);
            }
        }

        _dirtyBodies.Clear();
        foreach (Collider c in _dirtyStatics)
        {
            c.PendingStaticRebuild = false;
            if (c.Registered && !c.IsDestroyed)
            {
                RebuildStatic(c);
            }
        }

        _dirtyStatics.Clear();
        CountStaticTriggers();
    }

    private void Rebuild(Rigidbody rb)
    {
        JBody b = rb.Body!;
        foreach (Collider c in rb.Colliders)
        {
            EndPairsForRebuild(c);
            ForgetShapes(c);
        }

        if (b.Shapes.Count > 0)
        {
            b.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        Transform bt = rb.Transform;
        Quaternion bodyRot = bt.Rotation;
        Matrix4x4 bodyFrame = Matrix4x4.CreateFromQuaternion(bodyRot);
        bodyFrame.Translation = bt.Position;
        Matrix4x4.Invert(bodyFrame, out Matrix4x4 worldToBody);
        Quaternion invBodyRot = Quaternion.Inverse(bodyRot);

        // Convex parts placed in the body frame; their mass properties (solid ones, unit density) give the centre.
        float totalMass = 0f;
        Vector3 weighted = Vector3.Zero;
        JSymmetricMatrix inertiaOrigin = JSymmetricMatrix.Zero;
        bool hasTriggers = false;
        PhysicMaterial? material = null;
        _placedScratch.Clear();
        foreach (Collider c in rb.Colliders)
        {
            if (!c.Enabled || !c.MakesShapes)
            {
                continue;
            }

            hasTriggers |= c.IsTrigger;
            if (!c.IsTrigger && material is null)
            {
                material = c.Material;
            }

            RigidBodyShape? raw = ConvexShape(c, c.Transform.LossyScale);
            if (raw is null)
            {
                _placedScratch.Add((c, null, Vector3.Zero));
                continue;
            }

            (Vector3 offset, Quaternion rot) = LocalPose(c, worldToBody, invBodyRot);
            RigidBodyShape placed = Place(raw, offset, rot);
            _placedScratch.Add((c, placed, offset));
            if (c.IsTrigger)
            {
                continue;
            }

            placed.CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass);
            totalMass += mass;
            weighted += (Vector3)com * mass;
            inertiaOrigin = JSymmetricMatrix.Add(inertiaOrigin, inertia);
        }

        Vector3 trueCom = totalMass > 0 ? weighted / totalMass : Vector3.Zero;
        Vector3 usedCom = rb.CenterOfMassSet ? rb.CenterOfMassValue * bt.LossyScale : trueCom;
        rb.ComLocal = usedCom;
        rb.HasTriggers = hasTriggers;

        // Final shapes, placed relative to the centre of mass.
        _shapeScratch.Clear();
        if (rb.DetectCollisions)
        {
            bool shifted = usedCom.LengthSquared() > 1e-12f;
            foreach ((Collider c, RigidBodyShape? placed, Vector3 offset) in _placedScratch)
            {
                int start = _shapeScratch.Count;
                if (placed is not null)
                {
                    RigidBodyShape final = placed;
                    if (shifted)
                    {
                        if (placed is PlacedShape ps)
                        {
                            ps.Translation = offset - usedCom;
                        }
                        else
                        {
                            final = new TransformedShape(placed, -usedCom, JMatrix.Identity);
                        }
                    }

                    _shapeScratch.Add(final);
                }
                else
                {
                    Matrix4x4 toBody = c.Transform.LocalToWorldMatrix * worldToBody;
                    toBody.Translation -= usedCom;
                    TriangleShapes(c, toBody, _shapeScratch);
                }

                for (int i = start; i < _shapeScratch.Count; i++)
                {
                    c.Shapes.Add(_shapeScratch[i]);
                }
            }
        }

        _placedScratch.Clear();
        if (_shapeScratch.Count > 0 && !TryAddShapes(b, _shapeScratch, rb.Name))
        {
            foreach (Collider c in rb.Colliders)
            {
                c.Shapes.Clear();
            }
        }

        foreach (Collider c in rb.Colliders)
        {
            // Contact book keys are handed out in build order, which is the same in every run.
            _ = c.PairId;
            foreach (RigidBodyShape s in c.Shapes)
            {
                ShapeOwners[s.ShapeId] = c;
            }
        }

        _shapeScratch.Clear();

        // Inertia about the used centre: shift the unit-density tensor to the true centre, then to the used one.
        JSymmetricMatrix inertiaCom;
        if (totalMass > 0)
        {
            inertiaCom = JSymmetricMatrix.Subtract(inertiaOrigin, PointInertia(trueCom, totalMass));
            inertiaCom = JSymmetricMatrix.Add(inertiaCom, PointInertia(usedCom - trueCom, totalMass));
            inertiaCom = JSymmetricMatrix.Multiply(inertiaCom, rb.Mass / totalMass);
        }
        else
        {
            float i = rb.Mass * 0.1f;
            inertiaCom = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }

        if (inertiaCom.M11 <= 0 || inertiaCom.M22 <= 0 || inertiaCom.M33 <= 0 || inertiaCom.Determinant() <= 1e-20f)
        {
            float i = MathF.Max(1e-6f, rb.Mass * 0.1f);
            inertiaCom = new JSymmetricMatrix(i, 0, 0, i, 0, i);
        }

        b.SetMassInertia(inertiaCom, rb.Mass, false);
        PhysicMaterial m = material ?? DefaultMaterial;
        b.Friction = MathF.Max(0f, m.DynamicFriction);
        b.Restitution = Math.Clamp(m.Bounciness, 0f, 1f);

        // A body moved since the physics last saw it (placed right after it was made) is where its transform is
        // now; its interpolation starts there too, or its first drawn pose lies between the two places.
        if (rb.SyncedVersion != bt.Version)
        {
            rb.PrevPosition = rb.CurPosition = bt.Position;
            rb.PrevRotation = rb.CurRotation = bt.Rotation;
        }

        // The body's position is its centre of mass.
        b.Position = bt.Position + Vector3.Transform(usedCom, bodyRot);
        b.Orientation = bodyRot;
        rb.SyncedVersion = bt.Version;
        rb.SprungMassDirty = true;
    }

    private void RebuildStatic(Collider c)
    {
        EndPairsForRebuild(c);
        ForgetShapes(c);
        JBody? b = c.StaticBody;
        if (b is null)
        {
            b = J.CreateRigidBody();
            b.Tag = c;
            b.MotionType = MotionType.Static;
            SubscribeContacts(b);
            c.StaticBody = b;
        }
        else if (b.Shapes.Count > 0)
        {
            b.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        Transform t = c.Transform;
        Vector3 scale = t.LossyScale;
        RigidBodyShape? raw = ConvexShape(c, scale);
        if (raw is not null)
        {
            c.Shapes.Add(Place(raw, c.LocalCenter * scale, Quaternion.Identity));
        }
        else
        {
            TriangleShapes(c, Matrix4x4.CreateScale(scale), c.Shapes);
        }

        if (c.Shapes.Count > 0 && !TryAddShapes(b, c.Shapes, c.Name))
        {
            c.Shapes.Clear();
        }

        _ = c.PairId;
        foreach (RigidBodyShape s in c.Shapes)
        {
            ShapeOwners[s.ShapeId] = c;
        }

        PhysicMaterial m = c.Material ?? DefaultMaterial;
        b.Friction = MathF.Max(0f, m.DynamicFriction);
        b.Restitution = Math.Clamp(m.Bounciness, 0f, 1f);
        b.Position = t.Position;
        b.Orientation = t.Rotation;
        c.StaticVersion = t.Version;
        c.StaticScale = scale;
    }

    internal static readonly PhysicMaterial DefaultMaterial = new("default");

    private static void TriangleShapes(Collider c, Matrix4x4 toBody, List<RigidBodyShape> into)
    {
        int start = into.Count;
        try
        {
            c.CreateTriangleShapes(toBody, into);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            into.RemoveRange(start, into.Count - start);
            Log.Error($"physics: mesh of {c.Name} left out: {e.Message}");
        }
    }

    private static RigidBodyShape? ConvexShape(Collider c, Vector3 scale)
    {
        try
        {
            return c.CreateConvexShape(scale);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"physics: collider {c.Name} left out: {e.Message}");
            return null;
        }
    }

    /// <summary>A collider the simulation refuses (degenerate, absurdly large) is logged and left out, not fatal.</summary>
    private static bool TryAddShapes(JBody b, List<RigidBodyShape> shapes, string name)
    {
        try
        {
            b.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            Log.Error($"physics: colliders of {name} left out: {e.Message}");
            if (b.Shapes.Count > 0)
            {
                b.ClearShapes(MassInertiaUpdateMode.Preserve);
            }

            return false;
        }
    }

    /// <summary>Position and rotation of a collider's shape centre in its body's frame.</summary>
    private static (Vector3 Offset, Quaternion Rotation) LocalPose(Collider c, Matrix4x4 worldToBody, Quaternion invBodyRot)
    {
        Transform t = c.Transform;
        Vector3 centreWorld = t.TransformPoint(c.LocalCenter);
        Vector3 offset = Vector3.Transform(centreWorld, worldToBody);
        Quaternion rot = Quaternion.Normalize(invBodyRot * t.Rotation);
        return (offset, rot);
    }

    private static RigidBodyShape Place(RigidBodyShape raw, Vector3 offset, Quaternion rot)
    {
        bool moved = offset.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(rot.W) < 0.999999f;
        if (!moved && !turned)
        {
            return raw;
        }

        return new PlacedShape(raw, offset, JMatrix.CreateFromQuaternion(rot));
    }

    /// <summary>The wrapper that places a collider's shape in its body (its offset may still be moved).</summary>
    private sealed class PlacedShape(RigidBodyShape shape, JVector translation, JMatrix transformation)
        : TransformedShape(shape, translation, transformation);

    /// <summary>Inertia of a point mass at <paramref name="r"/> about the origin: m (|r|² E − r rᵀ).</summary>
    private static JSymmetricMatrix PointInertia(Vector3 r, float m)
    {
        float xx = r.X * r.X, yy = r.Y * r.Y, zz = r.Z * r.Z;
        return new JSymmetricMatrix(
            m * (yy + zz), -m * r.X * r.Y, -m * r.X * r.Z,
            m * (xx + zz), -m * r.Y * r.Z,
            m * (xx + yy));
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
