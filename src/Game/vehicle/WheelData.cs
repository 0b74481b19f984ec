using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Ground contact of a wheel as the tyre model sees it.</summary>
public struct WheelContact
{
    public Vector3 point;
    public Vector3 normal;
    public Vector3 forwardDir;
    public Vector3 sidewaysDir;
    public float force;

    /// <summary>The ground collider under the wheel (none in the air).</summary>
    public Collider? collider;
}

/// <summary>Contact point and normal of a wheel's ray, kept for marks and effects.</summary>
public struct WheelRayHit
{
    public Vector3 point;
    public Vector3 normal;
}

/// <summary>One wheel of a car: its authored parts and the tyre model's per-step state.</summary>
[Serializable]
public sealed class WheelData
{
    public bool steer;
    public bool drive;
    public Transform? modelTransform;
    public WheelCollider collider = null!;
    [NonSerialized] public Transform? colliderTransform;
    [NonSerialized] public Vector3 origin;
    [NonSerialized] public float forceDistance;
    [NonSerialized] public float steerAngle;
    [NonSerialized] public bool grounded;
    [NonSerialized] public WheelContact hit;
    [NonSerialized] public float suspensionCompression;
    [NonSerialized] public float downforce;
    [NonSerialized] public Vector3 velocity;
    [NonSerialized] public Vector2 localVelocity;
    [NonSerialized] public Vector2 localRigForce;
    [NonSerialized] public bool isBraking;
    [NonSerialized] public float finalInput;
    [NonSerialized] public Vector2 tireSlip;
    [NonSerialized] public Vector2 tireForce;
    [NonSerialized] public Vector2 rawTireForce;
    [NonSerialized] public float angularVelocity;
    [NonSerialized] public float angularPosition;
    [NonSerialized] public WheelRayHit rayHit;
    [NonSerialized] public float positionRatio;
}
