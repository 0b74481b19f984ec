using System.Numerics;

namespace SteadyHaul.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over one fixed step (mass matters).</summary>
    Force,

    /// <summary>An acceleration in m/s², applied over one fixed step (mass ignored).</summary>
    Acceleration,

    /// <summary>An instant impulse in N·s (mass matters).</summary>
    Impulse,

    /// <summary>An instant change of velocity in m/s (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Collision detection of a body: discrete, or swept for small fast bodies.</summary>
public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}

/// <summary>How a body's drawn pose follows its simulated pose between fixed steps.</summary>
public enum RigidbodyInterpolation
{
    None,

    /// <summary>Drawn between the last two simulated poses (one step behind, smooth).</summary>
    Interpolate,

    /// <summary>Drawn ahead of the last simulated pose by its velocity.</summary>
    Extrapolate,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Surface properties of a collider.</summary>
public sealed class PhysicMaterial
{
    public PhysicMaterial(string name = "material")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Friction while sliding (0 = ice). The body uses the value of its first solid collider.</summary>
    public float DynamicFriction { get; set; } = 0.6f;

    public float StaticFriction { get; set; } = 0.6f;

    /// <summary>Bounce, 0 (none) to 1 (elastic).</summary>
    public float Bounciness { get; set; }
}

/// <summary>One point of a contact between two colliders.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, Collider thisCollider, Collider otherCollider, float separation)
    {
        Point = point;
        Normal = normal;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
        Separation = separation;
    }

    /// <summary>World position of the contact.</summary>
    public Vector3 Point { get; }

    /// <summary>Contact normal, pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; }

    public Collider ThisCollider { get; }

    public Collider OtherCollider { get; }

    /// <summary>Distance between the surfaces at the point (negative when they overlap).</summary>
    public float Separation { get; }
}

/// <summary>What a ray or sweep query hit.</summary>
public struct RaycastHit
{
    /// <summary>World position of the hit.</summary>
    public Vector3 Point;

    /// <summary>Surface normal at the hit.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the ray origin along the (normalised) direction.</summary>
    public float Distance;

    /// <summary>The collider that was hit.</summary>
    public Collider Collider;

    /// <summary>The body the collider belongs to, or null for a static collider.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The transform of the hit body, or of the collider when it has none.</summary>
    public readonly Transform? Transform => Rigidbody is { } rb ? rb.Transform : Collider?.Transform;

    public override readonly string ToString() => $"hit {Collider?.Name} at {Point} d={Distance}";
}

/// <summary>Spring of a wheel suspension or of a joint: force per metre, damping per m/s, target in 0..1.</summary>
public struct JointSpring
{
    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }

    public float Spring;
    public float Damper;

    /// <summary>For a wheel: the rest point along the suspension travel, 0 = fully extended, 1 = fully compressed.</summary>
    public float TargetPosition;
}

/// <summary>
/// A tyre friction curve as content authors it. The wheel collider keeps it for the vehicle code to read; it applies
/// no tyre force of its own.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;
}

/// <summary>Ground contact of a wheel collider.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;

    /// <summary>Direction the wheel rolls in, along the ground.</summary>
    public Vector3 ForwardDir;

    /// <summary>Sideways direction of the wheel, along the ground.</summary>
    public Vector3 SidewaysDir;

    /// <summary>Magnitude of the suspension force pushing the body up (newtons).</summary>
    public float Force;

    public float ForwardSlip;
    public float SidewaysSlip;

    /// <summary>The ground collider under the wheel.</summary>
    public Collider Collider;
}
