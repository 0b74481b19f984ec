using System.Numerics;

namespace SteadyHaul.Engine;

public sealed partial class Rigidbody
{
    /// <summary>Adds a force at the centre of mass; it acts in the next fixed step (all modes).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force))
        {
            return;
        }

        PendingImpulse += ToImpulse(force, mode);
        HasPending = true;
    }

    /// <summary>Adds a force in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
        => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a force at a world position: it pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force))
        {
            return;
        }

        Vector3 j = ToImpulse(force, mode);
        PendingImpulse += j;
        PendingAngularImpulse += Vector3.Cross(position - WorldCenterOfMass, j);
        HasPending = true;
    }

    /// <summary>Adds a torque (world axes). Acceleration and velocity-change modes ignore the inertia's size.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(torque))
        {
            return;
        }

        float dt = Time.FixedDeltaTime;
        Vector3 l = mode switch
        {
            ForceMode.Force => torque * dt,
            ForceMode.Impulse => torque,
            ForceMode.Acceleration => torque * dt * MeanInertia(),
            _ => torque * MeanInertia(),
        };
        PendingAngularImpulse += l;
        HasPending = true;
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
        => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>: full force at the centre falling linearly to
    /// nothing at <paramref name="explosionRadius"/> (measured to the nearest point of the body's colliders); bodies
    /// farther away are not touched. The push direction is taken from a point <paramref name="upwardsModifier"/>
    /// below the centre, which throws bodies upwards. A radius of 0 pushes at full force at any distance.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic)
        {
            return;
        }

        Vector3 com = WorldCenterOfMass;
        Vector3 nearest = NearestPoint(explosionPosition);
        float distance = Vector3.Distance(nearest, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (distance > explosionRadius)
            {
                return;
            }

            falloff = 1f - distance / explosionRadius;
        }

        Vector3 from = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        Vector3 dir = com - from;
        dir = dir.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(dir);
        AddForceAtPosition(dir * (explosionForce * falloff), nearest, mode);
    }

    /// <summary>Velocity of the body at a world point (linear plus the turn about the centre of mass).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body is null)
        {
            return Vector3.Zero;
        }

        return (Vector3)Body.Velocity + Vector3.Cross(Body.AngularVelocity, worldPoint - (Vector3)Body.Position);
    }

    /// <summary>Velocity at a point given in the object's local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>
    /// Moves a kinematic body to <paramref name="position"/> during the next step, pushing what lies in its way; a
    /// dynamic body is placed there at the next step.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        MoveTargetPosition = position;
        HasMovePosition = true;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> during the next step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        MoveTargetRotation = Quaternion.Normalize(rotation);
        HasMoveRotation = true;
    }

    private bool CanPush(Vector3 v)
    {
        if (Body is null || _isKinematic)
        {
            return false;
        }

        return float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    }

    private Vector3 ToImpulse(Vector3 v, ForceMode mode)
    {
        float dt = Time.FixedDeltaTime;
        return mode switch
        {
            ForceMode.Force => v * dt,
            ForceMode.Acceleration => v * (dt * Mass),
            ForceMode.Impulse => v,
            _ => v * Mass,
        };
    }

    private float MeanInertia()
    {
        Vector3 i = InertiaTensor;
        return (i.X + i.Y + i.Z) / 3f;
    }

    /// <summary>Nearest point of the body's solid colliders to <paramref name="p"/> (on their bounds), or its centre.</summary>
    private Vector3 NearestPoint(Vector3 p)
    {
        Vector3 best = WorldCenterOfMass;
        float bestD = float.MaxValue;
        foreach (Collider c in Colliders)
        {
            if (c.IsTrigger || c.Shapes.Count == 0)
            {
                continue;
            }

            Vector3 q = c.ClosestPointOnBounds(p);
            float d = Vector3.DistanceSquared(q, p);
            if (d < bestD)
            {
                bestD = d;
                best = q;
            }
        }

        return best;
    }
}
