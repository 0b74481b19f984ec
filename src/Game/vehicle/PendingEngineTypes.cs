/*
 * Holds the state of bodies, colliders and wheels in plain properties, with world-space values
 * derived from the component's transform. Force calls discard their arguments, so a body's
 * velocity changes only when a caller sets it. Ground and ray queries report no hit, so
 * CarTyres.Step takes its airborne path with these wheels and applies no tyre force.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

// Stand-ins for engine types that are being built on other branches (physics bodies and wheels). They carry only the members the road, vehicle and camera code uses and are dropped when the real
// types are merged in.

internal abstract class ColliderStandIn : Component
{
    public bool IsTrigger { get; set; }

    public bool Enabled { get; set; } = true;
}

internal sealed class MeshCollider : ColliderStandIn
{
    public Mesh? SharedMesh { get; set; }
}

internal sealed class BoxCollider : ColliderStandIn
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;
}

internal sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;

    public bool IsKinematic { get; set; }

    public Vector3 Velocity { get; set; }

    public Vector3 AngularVelocity { get; set; }

    public Vector3 CenterOfMass { get; set; }

    /// <summary>
    /// CenterOfMass is in local space, so the result follows the transform's position and rotation.
    /// </summary>
    public Vector3 WorldCenterOfMass => Transform.TransformPoint(CenterOfMass);

    public float MaxAngularVelocity { get; set; } = 7f;

    public float MaxDepenetrationVelocity { get; set; } = 10f;

    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    /// <summary>
    /// Adds the spin's share, with the lever measured from the mass centre: turning at 1 rad/s
    /// about Y, a point 2 m along Z gains 2 m/s along X.
    /// </summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public void AddForceAtPosition(Vector3 force, Vector3 position)
    {
        _ = force;
        _ = position;
    }

    public bool UseGravity { get; set; } = true;

    public void AddAcceleration(Vector3 acceleration)
    {
        _ = acceleration;
    }

    public void AddForce(Vector3 force)
    {
        _ = force;
    }

    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier)
    {
        _ = force;
        _ = center;
        _ = radius;
        _ = upwardsModifier;
    }
}

/// <summary>
/// A value type: changing a copy read from SuspensionSpring has no effect until the whole struct is
/// assigned back, as AdaptSuspension does.
/// </summary>
internal struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;
}

internal struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    public float Force;
    public ColliderStandIn? Collider;
}

internal sealed class WheelCollider : ColliderStandIn
{
    public float Radius { get; set; } = 0.5f;

    public float SuspensionDistance { get; set; } = 0.3f;

    public JointSpring SuspensionSpring { get; set; } = new() { Spring = 35000, Damper = 4500, TargetPosition = 0.5f };

    public float SprungMass { get; set; }

    public float MotorTorque { get; set; }

    public float BrakeTorque { get; set; }

    public float SteerAngle { get; set; }

    public Vector3 Center { get; set; }

    public bool IsGrounded => false;

    /// <summary>
    /// The hit is all defaults when the result is false, so callers must test the result before
    /// using it.
    /// </summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = default;
        return false;
    }

    /// <summary>
    /// Neither SteerAngle nor suspension travel enters the pose; UpdateWheelPose adds the steering
    /// itself.
    /// </summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.TransformPoint(Center);
        rotation = Transform.Rotation;
    }
}

internal struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}

internal static class Physics
{
    /// <summary>
    /// Shared by the whole game: GravitySetting rewrites it in LateUpdate, and AdaptSuspension
    /// reads its Y to get wheel loads.
    /// </summary>
    public static Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>
    /// On false, hitInfo.Distance is 0, which must not be read as a touching surface.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity)
    {
        _ = origin;
        _ = direction;
        _ = maxDistance;
        hitInfo = default;
        return false;
    }
}
