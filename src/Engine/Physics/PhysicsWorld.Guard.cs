using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SteadyHaul.Engine;

/// <summary>
/// Keeps broken numbers out of the simulation. A pose or speed that is not finite (or absurdly far or fast) makes
/// every bounding box it touches meaningless: the broad phase pairs the body with everything or nothing and the
/// step can cost without bound. Such a body is put back at rest on its last good pose, with one error logged.
/// </summary>
internal sealed partial class PhysicsWorld
{
    // Beyond these a body's state is a fault, not motion (float precision is long gone at a million metres).
    internal const float MaxSaneCoordinate = 1e6f;
    internal const float MaxSaneSpeed = 1e4f;

    /// <summary>Bodies put back at rest because their state broke (for tests and the debug overlay).</summary>
    internal int BrokenBodyResets { get; private set; }

    private static bool Sane(Vector3 v, float limit)
        => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
           && MathF.Abs(v.X) < limit && MathF.Abs(v.Y) < limit && MathF.Abs(v.Z) < limit;

    private static bool Sane(Quaternion q)
        => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 0.25f;

    /// <summary>True when a pose can be handed to the simulation.</summary>
    internal static bool SanePose(Vector3 position, Quaternion rotation) => Sane(position, MaxSaneCoordinate) && Sane(rotation);

    private static bool SaneState(JBody b)
        => Sane((Vector3)b.Position, MaxSaneCoordinate) && Sane((Quaternion)b.Orientation)
           && Sane((Vector3)b.Velocity, MaxSaneSpeed) && Sane((Vector3)b.AngularVelocity, MaxSaneSpeed);

    /// <summary>Puts back every body whose simulated state broke (before the step: forces, moves; after: the solver).</summary>
    private void GuardBodies(string when)
    {
        List<Rigidbody> bodies = Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody rb = bodies[i];
            if (rb.Body is { } b && !SaneState(b))
            {
                ResetBroken(rb, b, when);
            }
        }
    }

    /// <summary>Puts a body at rest on its last good pose (the transform's when that is good, else the origin).</summary>
    private void ResetBroken(Rigidbody rb, JBody b, string when)
    {
        Vector3 p = rb.CurPosition;
        Quaternion r = rb.CurRotation;
        if (!SanePose(p, r))
        {
            p = rb.Transform.Position;
            r = rb.Transform.Rotation;
            if (!SanePose(p, r))
            {
                p = Vector3.Zero;
                r = Quaternion.Identity;
            }
        }

        r = Quaternion.Normalize(r);
        if (!rb.BrokenReported)
        {
            rb.BrokenReported = true;
            Log.Error($"physics: {rb.GameObject.Name} had a broken state {when} (position {(Vector3)b.Position}, " +
                      $"velocity {(Vector3)b.Velocity}); put back at rest at {p}");
        }

        BrokenBodyResets++;
        b.Position = p + Vector3.Transform(rb.ComLocal, r);
        b.Orientation = r;
        if (b.MotionType != MotionType.Static)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }

        rb.PendingImpulse = rb.PendingAngularImpulse = Vector3.Zero;
        rb.HasPending = false;
        rb.KinematicMoving = false;
        rb.PrevPosition = rb.CurPosition = p;
        rb.PrevRotation = rb.CurRotation = r;
        Transform t = rb.Transform;
        t.SetPositionAndRotation(p, r);
        rb.SyncedVersion = t.Version;
    }
}
