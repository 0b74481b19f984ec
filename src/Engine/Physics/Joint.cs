using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SteadyHaul.Engine;

/// <summary>
/// Ties the body on this object to <see cref="ConnectedBody"/> (or to the world when that is null). A joint with a
/// finite break force or torque breaks once when a step loads it beyond that: the joint is removed, behaviours on
/// its object get <c>OnJointBreak(float force)</c>, and the component is destroyed at the end of the frame.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private float _breakForce = float.PositiveInfinity;
    private float _breakTorque = float.PositiveInfinity;
    private bool _enableCollision;
    private Vector3 _anchor;

    [NonSerialized]
    internal Rigidbody? OwnBody;

    [NonSerialized]
    internal Rigidbody? ConnectedBodyUsed;

    [NonSerialized]
    internal bool Registered;

    [NonSerialized]
    internal bool Built;

    [NonSerialized]
    internal bool Broken;

    [NonSerialized]
    private Vector3 _force;

    [NonSerialized]
    private Vector3 _torque;

    /// <summary>The other body, or null to hold this body to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            Rebuild();
        }
    }

    /// <summary>Force (N) above which the joint breaks; infinity never breaks.</summary>
    public float BreakForce
    {
        get => _breakForce;
        set => _breakForce = value;
    }

    /// <summary>Torque (N·m) above which the joint breaks.</summary>
    public float BreakTorque
    {
        get => _breakTorque;
        set => _breakTorque = value;
    }

    /// <summary>Whether the two joined bodies still collide with each other (off by default).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            Rebuild();
        }
    }

    /// <summary>The joint point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            Rebuild();
        }
    }

    /// <summary>Force the joint applied in the last step (on this body).</summary>
    public Vector3 CurrentForce => _force;

    public Vector3 CurrentTorque => _torque;

    internal void Rebuild()
    {
        if (Registered)
        {
            DropConstraint();
        }
    }

    internal override void OnEngineActiveChanged(bool live)
    {
        if (live)
        {
            if (!Registered && !Broken)
            {
                Registered = true;
                PhysicsWorld.Instance.Joints.Add(this);
            }
        }
        else
        {
            Unregister();
        }
    }

    internal override void OnEngineDestroy() => Unregister();

    private void Unregister()
    {
        if (!Registered)
        {
            return;
        }

        Registered = false;
        DropConstraint();
        PhysicsWorld.Current?.Joints.Remove(this);
    }

    /// <summary>Removes the simulation constraint; it is made again before the next step unless broken.</summary>
    internal void DropConstraint()
    {
        if (Built)
        {
            PhysicsWorld? w = PhysicsWorld.Current;
            if (w is not null)
            {
                RemoveConstraints(w);
                if (OwnBody?.Body is { } a && ConnectedBodyUsed?.Body is { } b)
                {
                    w.UnignorePair(a, b);
                }
            }
        }

        Built = false;
        OwnBody = null;
        ConnectedBodyUsed = null;
    }

    internal void PreStep(PhysicsWorld w, float dt)
    {
        if (Broken)
        {
            return;
        }

        if (Built && ReferenceEquals(OwnBody, ConnectedBodyUsed))
        {
            return;
        }

        if (!Built)
        {
            Rigidbody? own = GetComponent<Rigidbody>();
            Rigidbody? other = _connectedBody;
            if (own?.Body is null || (other is not null && (other.IsDestroyed || other.Body is null)))
            {
                // A partner that is gone (or not in the scene) holds nothing: the joint does not pin this body to the world.
                return;
            }

            OwnBody = own;
            ConnectedBodyUsed = other;
            Built = true;
            if (ReferenceEquals(other, own))
            {
                // Joined to itself (a stack piece may pick itself as partner): holds nothing.
                return;
            }

            JBody a = own.Body;
            JBody b = other?.Body ?? w.J.NullBody;
            CreateConstraints(w, a, b, Transform.TransformPoint(_anchor));
            if (!_enableCollision && other is not null && !ReferenceEquals(other, own))
            {
                w.IgnorePair(a, other.Body!);
            }
        }

        ApplyDrive(dt);
    }

    /// <summary>Reads the loads of the step just solved and breaks the joint when they exceed its limits.</summary>
    internal void CheckBreak(PhysicsWorld w, float dt)
    {
        if (!Built || Broken)
        {
            return;
        }

        (_force, _torque) = ReadLoads(dt);
        float f = _force.Length();
        float t = _torque.Length();
        if (f > _breakForce || t > _breakTorque)
        {
            Broken = true;
            DropConstraint();
            w.QueueJointBreak(this, f);
        }
    }

    internal abstract void CreateConstraints(PhysicsWorld w, JBody a, JBody b, Vector3 worldAnchor);

    internal abstract void RemoveConstraints(PhysicsWorld w);

    internal abstract (Vector3 Force, Vector3 Torque) ReadLoads(float dt);

    /// <summary>Springs and motors acting through forces before the step.</summary>
    internal virtual void ApplyDrive(float dt)
    {
    }

    internal static void RemoveSafely(PhysicsWorld w, Constraint? c)
    {
        if (c is not null && c.IsValid)
        {
            w.J.Remove(c);
        }
    }
}

/// <summary>Holds two bodies rigidly together (the pieces of a coin stack).</summary>
public sealed class FixedJoint : Joint
{
    [NonSerialized]
    private BallSocket? _socket;

    [NonSerialized]
    private FixedAngle? _angle;

    internal override void CreateConstraints(PhysicsWorld w, JBody a, JBody b, Vector3 worldAnchor)
    {
        _socket = w.J.CreateConstraint<BallSocket>(a, b);
        _socket.Initialize(worldAnchor);
        _angle = w.J.CreateConstraint<FixedAngle>(a, b);
        _angle.Initialize();
    }

    internal override void RemoveConstraints(PhysicsWorld w)
    {
        RemoveSafely(w, _socket);
        RemoveSafely(w, _angle);
        _socket = null;
        _angle = null;
    }

    internal override (Vector3 Force, Vector3 Torque) ReadLoads(float dt)
    {
        Vector3 f = _socket is { IsValid: true } s ? (Vector3)s.Impulse / dt : Vector3.Zero;
        Vector3 t = _angle is { IsValid: true } a ? (Vector3)a.Impulse / dt : Vector3.Zero;
        return (f, t);
    }
}

/// <summary>
/// A ball-and-socket hitch (a trailer on its truck): the anchor points stay together, the bodies may turn within a
/// cone of <see cref="SwingLimit"/> degrees around <see cref="Axis"/> and twist ±<see cref="TwistLimit"/> degrees
/// about it, and an angular spring pulls them back towards the pose they were joined in.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    // Limits: near-rigid and quick to correct.
    private const float LimitSoftness = 1e-5f;
    private const float LimitBias = 0.3f;

    private Vector3 _axis = Vector3.UnitZ;
    private float _swingLimit = 45f;
    private float _twistLimit = 20f;
    private float _spring;
    private float _damper;

    [NonSerialized]
    private BallSocket? _socket;

    [NonSerialized]
    private ConeLimit? _cone;

    [NonSerialized]
    private TwistAngle? _twist;

    [NonSerialized]
    private Quaternion _restRelative = Quaternion.Identity;

    /// <summary>Main axis of the hitch in this object's local space (default forward).</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            _axis = value.LengthSquared() > 0 ? Vector3.Normalize(value) : Vector3.UnitZ;
            Rebuild();
        }
    }

    /// <summary>Largest angle (degrees) the axis may swing away from the connected body's; 180 or more is free.</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set
        {
            _swingLimit = value;
            Rebuild();
        }
    }

    /// <summary>Largest twist (degrees, either way) about the axis; 180 or more is free.</summary>
    public float TwistLimit
    {
        get => _twistLimit;
        set
        {
            _twistLimit = value;
            Rebuild();
        }
    }

    /// <summary>Angular spring (N·m per radian) towards the joined pose; 0 for none.</summary>
    public float Spring
    {
        get => _spring;
        set => _spring = MathF.Max(0f, value);
    }

    /// <summary>Angular damping (N·m per rad/s) of the relative turn.</summary>
    public float Damper
    {
        get => _damper;
        set => _damper = MathF.Max(0f, value);
    }

    internal override void CreateConstraints(PhysicsWorld w, JBody a, JBody b, Vector3 worldAnchor)
    {
        _socket = w.J.CreateConstraint<BallSocket>(a, b);
        _socket.Initialize(worldAnchor);
        Vector3 axis = Vector3.Normalize(Transform.TransformDirection(_axis));
        if (_swingLimit < 180f)
        {
            _cone = w.J.CreateConstraint<ConeLimit>(a, b);
            _cone.Initialize(axis, AngularLimit.FromDegree(0f, MathF.Max(0f, _swingLimit)));

            // The library's default limit is soft enough for a heavy trailer to sag well past it.
            _cone.Softness = LimitSoftness;
            _cone.Bias = LimitBias;
        }

        if (_twistLimit < 180f)
        {
            _twist = w.J.CreateConstraint<TwistAngle>(a, b);
            float t = MathF.Max(0f, _twistLimit);
            _twist.Initialize(axis, axis, AngularLimit.FromDegree(-t, t));
            _twist.Softness = LimitSoftness;
            _twist.Bias = LimitBias;
        }

        _restRelative = Quaternion.Inverse((Quaternion)b.Orientation) * (Quaternion)a.Orientation;
    }

    internal override void RemoveConstraints(PhysicsWorld w)
    {
        RemoveSafely(w, _socket);
        RemoveSafely(w, _cone);
        RemoveSafely(w, _twist);
        _socket = null;
        _cone = null;
        _twist = null;
    }

    internal override (Vector3 Force, Vector3 Torque) ReadLoads(float dt)
    {
        Vector3 f = _socket is { IsValid: true } s ? (Vector3)s.Impulse / dt : Vector3.Zero;
        float t = 0f;
        if (_cone is { IsValid: true } c)
        {
            t += MathF.Abs(c.Impulse);
        }

        if (_twist is { IsValid: true } tw)
        {
            t += MathF.Abs(tw.Impulse);
        }

        return (f, new Vector3(0f, t / dt, 0f));
    }

    internal override void ApplyDrive(float dt)
    {
        if ((_spring <= 0f && _damper <= 0f) || OwnBody?.Body is not { } a)
        {
            return;
        }

        JBody? b = ConnectedBodyUsed?.Body;
        Quaternion qb = b is not null ? (Quaternion)b.Orientation : Quaternion.Identity;
        Quaternion target = qb * _restRelative;
        Quaternion err = Quaternion.Normalize((Quaternion)a.Orientation * Quaternion.Inverse(target));
        if (err.W < 0)
        {
            err = -err;
        }

        Vector3 axisAngle = Vector3.Zero;
        float s = MathF.Sqrt(err.X * err.X + err.Y * err.Y + err.Z * err.Z);
        if (s > 1e-7f)
        {
            axisAngle = new Vector3(err.X, err.Y, err.Z) / s * (2f * MathF.Atan2(s, err.W));
        }

        Vector3 relW = (Vector3)a.AngularVelocity - (b is not null ? (Vector3)b.AngularVelocity : Vector3.Zero);
        Vector3 torque = -_spring * axisAngle - _damper * relW;
        OwnBody.AddTorque(torque);
        ConnectedBodyUsed?.AddTorque(-torque);
    }
}
