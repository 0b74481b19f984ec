using System.Numerics;
using Jitter2.Collision.Shapes;

namespace SteadyHaul.Engine;

/// <summary>
/// A ray-cast wheel suspension on a body. Every fixed step it casts from its centre down its up axis over
/// <see cref="SuspensionDistance"/> + <see cref="Radius"/>; when it finds ground it pushes the body up at the contact
/// with a spring (preloaded with the <see cref="SprungMass"/>'s weight, so that at rest the wheel sits at the
/// spring's target position) and a damper. It adds no tyre force: drive, braking and grip are the vehicle's own.
/// </summary>
public sealed class WheelCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _suspensionDistance = 0.3f;
    private JointSpring _suspensionSpring = new(35000f, 4500f, 0.5f);
    private float _wheelMass = 20f;
    private float _forceAppPointDistance;
    private float _sprungMass;
    private bool _sprungMassSet;

    [NonSerialized]
    private bool _grounded;

    [NonSerialized]
    private WheelHit _hit;

    [NonSerialized]
    private float _extension;

    [NonSerialized]
    private float _rpm;

    [NonSerialized]
    private float _spin;

    [NonSerialized]
    private float _autoSprungMass;

    /// <summary>Centre of the wheel (top of its travel) in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set => _center = value;
    }

    public float Radius
    {
        get => _radius;
        set => _radius = MathF.Max(0f, value);
    }

    /// <summary>Length of the suspension travel below <see cref="Center"/>.</summary>
    public float SuspensionDistance
    {
        get => _suspensionDistance;
        set => _suspensionDistance = MathF.Max(0f, value);
    }

    /// <summary>Spring rate (N/m), damper (N·s/m) and rest point (0 = fully extended, 1 = fully compressed).</summary>
    public JointSpring SuspensionSpring
    {
        get => _suspensionSpring;
        set => _suspensionSpring = value;
    }

    /// <summary>Mass of the wheel itself (kept for content; the suspension model does not need it).</summary>
    public float Mass
    {
        get => _wheelMass;
        set => _wheelMass = MathF.Max(0f, value);
    }

    /// <summary>Height above the contact point at which the suspension force acts.</summary>
    public float ForceAppPointDistance
    {
        get => _forceAppPointDistance;
        set => _forceAppPointDistance = value;
    }

    /// <summary>
    /// The share of the body's mass this wheel carries. Until set, it is worked out from the body's mass and the wheel
    /// positions around the centre of mass (equal shares for a symmetric car).
    /// </summary>
    public float SprungMass
    {
        get
        {
            if (_sprungMassSet)
            {
                return _sprungMass;
            }

            if (Owner is { } rb)
            {
                PhysicsWorld.Current?.Flush();
                EnsureSprungMasses(rb);
            }

            return _autoSprungMass;
        }
        set
        {
            _sprungMass = MathF.Max(0f, value);
            _sprungMassSet = true;
        }
    }

    /// <summary>Drive torque asked of the wheel (read by the vehicle model; the wheel applies none itself).</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque asked of the wheel (read by the vehicle model).</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steering angle in degrees about the wheel's up axis (positive turns right).</summary>
    public float SteerAngle { get; set; }

    public WheelFrictionCurve ForwardFriction { get; set; }

    public WheelFrictionCurve SidewaysFriction { get; set; }

    /// <summary>True when the last step found ground under the wheel.</summary>
    public bool IsGrounded => _grounded && Registered && Enabled;

    /// <summary>Rolling speed of the wheel over the ground in revolutions per minute.</summary>
    public float Rpm => _rpm;

    internal override bool MakesShapes => false;

    internal override RigidBodyShape? CreateConvexShape(Vector3 scale) => null;

    /// <summary>The ground contact of the last step; false (and an empty hit) in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        if (!IsGrounded)
        {
            hit = default;
            return false;
        }

        hit = _hit;
        return true;
    }

    /// <summary>Where the visual wheel should be: on its suspension, steered, and spun by its rolling.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        Transform t = Transform;
        Vector3 up = t.Up;
        float ext = IsGrounded ? _extension : _suspensionDistance;
        position = t.TransformPoint(_center) - up * ext;
        Quaternion steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathUtil.Deg2Rad);
        Quaternion spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin);
        rotation = Quaternion.Normalize(t.Rotation * steer * spin);
    }

    /// <summary>One fixed step of suspension: ground ray, spring and damper force on the body.</summary>
    internal void Simulate(Rigidbody rb, float dt)
    {
        if (!Enabled || !Registered)
        {
            _grounded = false;
            return;
        }

        Transform t = Transform;
        Vector3 up = t.Up;
        Vector3 origin = t.TransformPoint(_center);
        float reach = _suspensionDistance + _radius;
        int mask = Physics.DefaultRaycastLayers & CollidingLayers(GameObject.Layer);
        bool hit = PhysicsWorld.Current!.Raycast(origin, -up, reach, mask, false, rb, out RaycastHit ray);
        float steerRad = SteerAngle * MathUtil.Deg2Rad;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerRad));
        if (!hit)
        {
            _grounded = false;
            _extension = _suspensionDistance;
            _rpm *= 0.98f;
            _spin = (_spin + _rpm / 60f * MathF.Tau * dt) % MathF.Tau;
            return;
        }

        _grounded = true;
        _extension = Math.Clamp(ray.Distance - _radius, 0f, _suspensionDistance);
        float compression = _suspensionDistance > 0f ? (_suspensionDistance - _extension) : 0f;
        EnsureSprungMasses(rb);
        float sprung = _sprungMassSet ? _sprungMass : _autoSprungMass;
        float g = MathF.Max(0f, -Vector3.Dot(Physics.Gravity, up));

        Vector3 pointVelocity = rb.GetPointVelocity(ray.Point);
        Rigidbody? ground = ray.Collider.AttachedRigidbody;
        if (ground is not null)
        {
            pointVelocity -= ground.GetPointVelocity(ray.Point);
        }

        float compressionSpeed = -Vector3.Dot(pointVelocity, up);
        JointSpring s = _suspensionSpring;
        float target = Math.Clamp(s.TargetPosition, 0f, 1f) * _suspensionDistance;
        float force = sprung * g + s.Spring * (compression - target) + s.Damper * compressionSpeed;
        force = MathF.Max(0f, force);

        Vector3 normal = ray.Normal;
        Vector3 fwd = MathUtil.ProjectOnPlane(forward, normal);
        fwd = fwd.LengthSquared() > 1e-10f ? Vector3.Normalize(fwd) : forward;
        Vector3 side = Vector3.Normalize(Vector3.Cross(normal, fwd));
        float forwardSpeed = Vector3.Dot(pointVelocity, fwd);
        _rpm = _radius > 0f ? forwardSpeed / (MathF.Tau * _radius) * 60f : 0f;
        _spin = (_spin + forwardSpeed / MathF.Max(_radius, 1e-3f) * dt) % MathF.Tau;
        _hit = new WheelHit
        {
            Point = ray.Point,
            Normal = normal,
            ForwardDir = fwd,
            SidewaysDir = side,
            Force = force,
            ForwardSlip = 0f,
            SidewaysSlip = 0f,
            Collider = ray.Collider,
        };

        if (force > 0f)
        {
            Vector3 at = ray.Point + up * _forceAppPointDistance;
            rb.AddForceAtPosition(up * force, at);
            if (ground is { IsKinematic: false })
            {
                ground.AddForceAtPosition(-up * force, ray.Point);
            }
        }
    }

    private static int CollidingLayers(int layer)
    {
        if (!Physics.AnyLayerIgnored)
        {
            return Physics.AllLayers;
        }

        int mask = 0;
        for (int i = 0; i < 32; i++)
        {
            if (!Physics.LayersIgnored(layer, i))
            {
                mask |= 1 << i;
            }
        }

        return mask;
    }

    /// <summary>
    /// Splits the body's mass over its wheels so that their supports balance about the centre of mass: the
    /// least-squares shares w with Σw = m, Σw·x = 0 and Σw·z = 0 (x, z: wheel offsets from the centre of mass).
    /// </summary>
    internal static void EnsureSprungMasses(Rigidbody rb)
    {
        if (!rb.SprungMassDirty || rb.Body is null)
        {
            return;
        }

        rb.SprungMassDirty = false;
        List<WheelCollider> wheels = rb.Wheels;
        int n = wheels.Count;
        if (n == 0)
        {
            return;
        }

        Quaternion inv = Quaternion.Inverse((Quaternion)rb.Body.Orientation);
        Vector3 com = rb.Body.Position;
        Span<float> xs = n <= 16 ? stackalloc float[n] : new float[n];
        Span<float> zs = n <= 16 ? stackalloc float[n] : new float[n];
        double sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        for (int i = 0; i < n; i++)
        {
            Vector3 local = Vector3.Transform(wheels[i].Transform.TransformPoint(wheels[i]._center) - com, inv);
            xs[i] = local.X;
            zs[i] = local.Z;
            sx += local.X;
            sz += local.Z;
            sxx += local.X * local.X;
            szz += local.Z * local.Z;
            sxz += local.X * local.Z;
        }

        float m = rb.Mass;
        Span<float> w = n <= 16 ? stackalloc float[n] : new float[n];

        // Solve (A Aᵀ) y = (m, 0, 0) with A = [1; x; z], then w = Aᵀ y.
        double a11 = n, a12 = sx, a13 = sz, a22 = sxx, a23 = sxz, a33 = szz;
        double det = a11 * (a22 * a33 - a23 * a23) - a12 * (a12 * a33 - a23 * a13) + a13 * (a12 * a23 - a22 * a13);
        bool solved = false;
        if (Math.Abs(det) > 1e-9 * Math.Max(1.0, a22 * a33))
        {
            // Only the first column of the inverse is needed.
            double c1 = (a22 * a33 - a23 * a23) / det;
            double c2 = -(a12 * a33 - a13 * a23) / det;
            double c3 = (a12 * a23 - a13 * a22) / det;
            double sum = 0;
            for (int i = 0; i < n; i++)
            {
                w[i] = (float)Math.Max(0.0, m * (c1 + c2 * xs[i] + c3 * zs[i]));
                sum += w[i];
            }

            if (sum > 0)
            {
                for (int i = 0; i < n; i++)
                {
                    w[i] = (float)(w[i] * m / sum);
                }

                solved = true;
            }
        }

        for (int i = 0; i < n; i++)
        {
            wheels[i]._autoSprungMass = solved ? w[i] : m / n;
        }
    }
}
