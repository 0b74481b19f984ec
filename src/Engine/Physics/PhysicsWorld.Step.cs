using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SteadyHaul.Engine;

internal sealed partial class PhysicsWorld
{
    private int _solverIterations;

    /// <summary>Milliseconds the last <see cref="Step"/> took (our sync plus the simulation).</summary>
    internal double LastStepMs { get; private set; }

    /// <summary>Milliseconds of the last step spent inside the simulation library.</summary>
    internal double LastSolverMs { get; private set; }

    /// <summary>
    /// While set, the step counts the bytes the calling thread allocates inside the simulation library
    /// (<see cref="AllocatedInLibrary"/>, less the layer's own contact callbacks that it raises, counted in
    /// <see cref="AllocatedInCallbacks"/>). For benchmarks run single-threaded; the library's workers are not counted.
    /// </summary>
    internal static bool CountingAllocations { get; set; }

    internal static long AllocatedInLibrary { get; set; }

    internal static long AllocatedInCallbacks { get; set; }

    /// <summary>
    /// Bytes the library allocates while counting (see <see cref="CountingAllocations"/>) outside the steps, when
    /// bodies leave the world (less the layer's contact callbacks it raises on the way).
    /// </summary>
    internal static long AllocatedInLibraryRemovals { get; set; }

    /// <summary>
    /// Bytes of whole steps and of the callbacks' delivery after them while <see cref="CountingAllocations"/> (the
    /// layer's work, the library's, and what the receiving behaviours allocate).
    /// </summary>
    internal static long AllocatedInSteps { get; set; }

    public void Step(float dt)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        long stepMark = CountingAllocations ? GC.GetAllocatedBytesForCurrentThread() : 0;
        StepIndex++;
        Flush();
        if (_depthDirty)
        {
            SortByDepth();
        }

        ApplySettings(dt);
        PreSync(dt);
        GuardBodies("before the step");
        ReservePairTable();
        KeepLargeIslandsOnTop();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        long callbacks = AllocatedInCallbacks;
        long mark = CountingAllocations ? GC.GetAllocatedBytesForCurrentThread() : 0;
        bool multiThread = Physics.MultiThreaded || _awakeBodies >= Physics.MultiThreadedFromAwakeBodies;
        BeginBlockSolve(multiThread);
        try
        {
            J.Step(dt, multiThread);
        }
        finally
        {
            EndBlockSolve();
        }

        if (CountingAllocations)
        {
            AllocatedInLibrary += GC.GetAllocatedBytesForCurrentThread() - mark - (AllocatedInCallbacks - callbacks);
        }

        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        GuardBodies("in the step");
        PostSync();
        KinematicTriggerPass();
        CollectTriggers();
        CheckJoints(dt);
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (CountingAllocations)
        {
            AllocatedInSteps += GC.GetAllocatedBytesForCurrentThread() - stepMark;
        }

        double f = 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastSolverMs = (t2 - t1) * f;
        LastStepMs = (t3 - t0) * f;
    }

    private float _lastDt;

    private void ApplySettings(float dt)
    {
        if (dt != _lastDt)
        {
            // Drag is applied per step: a new step length changes the per-step factors.
            _lastDt = dt;
            foreach (Rigidbody rb in Bodies)
            {
                rb.ApplyDamping(dt);
            }
        }

        JVector g = Physics.Gravity;
        if (J.Gravity != g)
        {
            J.Gravity = g;
        }

        int it = Physics.DefaultSolverIterations;
        if (it != _solverIterations)
        {
            _solverIterations = it;
            J.SolverIterations = (it, J.SolverIterations.Item2);
        }
    }

    private void PreSync(float dt)
    {
        List<Rigidbody> bodies = Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            SyncBody(bodies[i], dt);
        }

        foreach (Joint j in Joints)
        {
            j.PreStep(this, dt);
        }

        ApplyPendingImpulses();
        FollowStaticColliders();
    }

    /// <summary>
    /// Before a step, one body: a transform a script moved is a teleport; a kinematic body is driven towards its
    /// move target (or stopped); a dynamic one with a move target is placed there; its wheels push it.
    /// </summary>
    private void SyncBody(Rigidbody rb, float dt)
    {
        JBody b = rb.Body!;
        Transform t = rb.Transform;
        if (t.Version != rb.SyncedVersion)
        {
            if (!ReferenceEquals(t.Parent, rb.LastParent))
            {
                rb.LastParent = t.Parent;
                _depthDirty = true;
            }

            TeleportFromTransform(rb);
            rb.KinematicMovedStep = StepIndex;
        }

        if (rb.IsKinematic)
        {
            if (rb.HasMovePosition || rb.HasMoveRotation)
            {
                DriveKinematic(rb, b, dt);
                rb.KinematicMovedStep = StepIndex;
            }
            else if (rb.KinematicMoving)
            {
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                rb.KinematicMoving = false;
            }
        }
        else if (rb.HasMovePosition || rb.HasMoveRotation)
        {
            Quaternion r = rb.HasMoveRotation ? rb.MoveTargetRotation : (Quaternion)b.Orientation;
            Vector3 p = rb.HasMovePosition ? rb.MoveTargetPosition : rb.Position;
            rb.HasMovePosition = rb.HasMoveRotation = false;
            t.SetPositionAndRotation(p, r);
            TeleportFromTransform(rb);
        }

        if (rb.Wheels.Count > 0 && !rb.IsKinematic)
        {
            foreach (WheelCollider w in rb.Wheels)
            {
                w.Simulate(rb, dt);
            }
        }
    }

    /// <summary>The impulses queued on dynamic bodies since the last step, applied at once (waking them).</summary>
    private void ApplyPendingImpulses()
    {
        List<Rigidbody> bodies = Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody rb = bodies[i];
            if (!rb.HasPending)
            {
                continue;
            }

            rb.HasPending = false;
            JBody b = rb.Body!;
            if (b.MotionType != MotionType.Dynamic)
            {
                rb.PendingImpulse = rb.PendingAngularImpulse = Vector3.Zero;
                continue;
            }

            JVector j = rb.PendingImpulse;
            JVector l = rb.PendingAngularImpulse;
            rb.PendingImpulse = rb.PendingAngularImpulse = Vector3.Zero;
            if (!b.IsActive)
            {
                b.SetActivationState(true);
            }

            b.Velocity += j * (1f / rb.Mass);
            if (l.LengthSquared() > 0f)
            {
                JMatrix invI = (JMatrix)b.Data.InverseInertiaWorld;
                b.AngularVelocity += JVector.Transform(l, invI);
            }
        }
    }

    /// <summary>Static colliders moved by their transforms follow (a rebuild when their scale changed).</summary>
    private void FollowStaticColliders()
    {
        List<Collider> statics = StaticColliders;
        for (int i = 0; i < statics.Count; i++)
        {
            Collider c = statics[i];
            Transform t = c.Transform;
            if (t.Version == c.StaticVersion || c.StaticBody is not { } sb)
            {
                continue;
            }

            if (!SanePose(t.Position, t.Rotation))
            {
                // Left where it was: a static shape at a broken pose would poison the broad phase.
                if (!c.BrokenReported)
                {
                    c.BrokenReported = true;
                    Log.Error($"physics: static collider {c.GameObject.Name} was moved to a broken pose {t.Position}; left where it was");
                }

                c.StaticVersion = t.Version;
                continue;
            }

            if (t.LossyScale != c.StaticScale)
            {
                RebuildStatic(c);
                continue;
            }

            sb.Position = t.Position;
            sb.Orientation = t.Rotation;
            c.StaticVersion = t.Version;
        }
    }

    private static void DriveKinematic(Rigidbody rb, JBody b, float dt)
    {
        Quaternion cur = b.Orientation;
        Quaternion target = rb.HasMoveRotation ? rb.MoveTargetRotation : cur;
        Vector3 targetOrigin = rb.HasMovePosition ? rb.MoveTargetPosition : rb.Position;
        Vector3 targetCom = targetOrigin + Vector3.Transform(rb.ComLocal, target);
        rb.HasMovePosition = rb.HasMoveRotation = false;
        Vector3 v = (targetCom - (Vector3)b.Position) / dt;
        Vector3 w = Vector3.Zero;
        Quaternion dq = Quaternion.Normalize(target * Quaternion.Inverse(cur));
        if (dq.W < 0)
        {
            dq = -dq;
        }

        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        if (sinHalf > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
        }

        b.Velocity = v;
        b.AngularVelocity = w;
        rb.KinematicMoving = v != Vector3.Zero || w != Vector3.Zero;
    }

    /// <summary>Awake bodies after the last step (chooses single- or multi-threaded stepping).</summary>
    private int _awakeBodies;

    private void PostSync()
    {
        List<Rigidbody> bodies = Bodies;
        int awake = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody rb = bodies[i];
            JBody b = rb.Body!;
            if (!b.IsActive || (rb.IsKinematic && !rb.KinematicMoving))
            {
                continue;
            }

            awake++;
            if (!rb.IsKinematic)
            {
                JVector w = b.AngularVelocity;
                float max = rb.MaxAngularVelocity;
                float w2 = w.LengthSquared();
                if (w2 > max * max)
                {
                    b.AngularVelocity = w * (max / MathF.Sqrt(w2));
                }
            }

            Quaternion r = b.Orientation;
            Vector3 p = (Vector3)b.Position - Vector3.Transform(rb.ComLocal, r);
            rb.PrevPosition = rb.CurPosition;
            rb.PrevRotation = rb.CurRotation;
            rb.CurPosition = p;
            rb.CurRotation = r;
            Transform t = rb.Transform;
            t.SetPositionAndRotation(p, r);
            rb.SyncedVersion = t.Version;
            rb.InterpolatedShown = false;
        }

        _awakeBodies = awake;
    }

    public void Interpolate(float alpha)
    {
        long mark = CountingAllocations ? GC.GetAllocatedBytesForCurrentThread() : 0;
        InterpolatePoses(alpha);
        if (CountingAllocations)
        {
            AllocatedInSteps += GC.GetAllocatedBytesForCurrentThread() - mark;
        }
    }

    private void InterpolatePoses(float alpha)
    {
        List<Rigidbody> bodies = Bodies;
        MarkOwnPoses();
        bool wroteAny = false;
        float dt = Time.FixedDeltaTime;
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody rb = bodies[i];
            JBody? b = rb.Body;
            if (b is null || !rb.PoseIsOurs)
            {
                continue;
            }

            Transform t = rb.Transform;
            bool smooth = rb.Interpolation != RigidbodyInterpolation.None && b.IsActive;
            if (smooth)
            {
                Vector3 p;
                Quaternion r;
                if (rb.Interpolation == RigidbodyInterpolation.Interpolate)
                {
                    p = Vector3.Lerp(rb.PrevPosition, rb.CurPosition, alpha);
                    r = Quaternion.Slerp(rb.PrevRotation, rb.CurRotation, alpha);
                }
                else
                {
                    p = rb.CurPosition + (Vector3)b.Velocity * (alpha * dt);
                    r = rb.CurRotation;
                }

                t.SetPositionAndRotation(p, r);
                rb.SyncedVersion = t.Version;
                rb.InterpolatedShown = true;
                wroteAny = true;
            }
            else if (rb.InterpolatedShown || (rb.Nested && wroteAny))
            {
                // Back to the simulated pose: the body fell asleep, or an ancestor was just moved for drawing.
                t.SetPositionAndRotation(rb.CurPosition, rb.CurRotation);
                rb.SyncedVersion = t.Version;
                rb.InterpolatedShown = false;
            }
        }
    }

    public void RestoreSimulatedPoses()
    {
        List<Rigidbody> bodies = Bodies;
        MarkOwnPoses();
        bool wroteAny = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody rb = bodies[i];
            if (rb.Body is null || !rb.PoseIsOurs || !(rb.InterpolatedShown || (rb.Nested && wroteAny)))
            {
                continue;
            }

            // Bodies a script moved since are left alone: the next step reads them as teleports.
            Transform t = rb.Transform;
            t.SetPositionAndRotation(rb.CurPosition, rb.CurRotation);
            rb.SyncedVersion = t.Version;
            rb.InterpolatedShown = false;
            wroteAny = true;
        }
    }

    /// <summary>
    /// Notes, before any write, which transforms still hold the pose the physics gave them: writing a parent
    /// changes its children's versions, so this cannot be decided while writing (bodies are parents first).
    /// </summary>
    private void MarkOwnPoses()
    {
        List<Rigidbody> bodies = Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody rb = bodies[i];
            rb.PoseIsOurs = rb.Body is not null && rb.Transform.Version == rb.SyncedVersion;
        }
    }

    private void SortByDepth()
    {
        _depthDirty = false;
        List<Rigidbody> bodies = Bodies;
        foreach (Rigidbody rb in bodies)
        {
            int depth = 0;
            bool nested = false;
            for (Transform? p = rb.Transform.Parent; p is not null; p = p.Parent)
            {
                depth++;
                if (!nested && p.GameObject.GetComponent<Rigidbody>() is { Body: not null })
                {
                    nested = true;
                }
            }

            rb.Depth = depth;
            rb.Nested = nested;
        }

        // Insertion sort: stable, and nearly free on the almost sorted list.
        for (int i = 1; i < bodies.Count; i++)
        {
            Rigidbody x = bodies[i];
            int j = i - 1;
            while (j >= 0 && bodies[j].Depth > x.Depth)
            {
                bodies[j + 1] = bodies[j];
                j--;
            }

            bodies[j + 1] = x;
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].ListIndex = i;
        }
    }

    /// <summary>Marks the body order stale (a body was re-parented).</summary>
    internal void HierarchyChanged() => _depthDirty = true;
}
