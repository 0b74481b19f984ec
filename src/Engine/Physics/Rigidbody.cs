using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SteadyHaul.Engine;

/// <summary>
/// Puts its game object under the control of the physics: a dynamic body moves by forces and contacts and writes
/// its pose to the transform after every fixed step; a kinematic body is moved by <see cref="MovePosition"/> /
/// <see cref="MoveRotation"/> (or by writing its transform) and pushes what it meets. Colliders on the object and
/// its children (down to the next body) form the body's shape.
/// </summary>
public sealed partial class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _freezeRotation;
    private bool _detectCollisions = true;
    private RigidbodyInterpolation _interpolation;
    private CollisionDetectionMode _collisionDetection;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private float _maxAngularVelocity = 7f;
    private float _maxDepenetrationVelocity = 1e32f;

    /// <summary>The simulation body while the component is live.</summary>
    [NonSerialized]
    internal JBody? Body;

    /// <summary>Colliders that form this body's shape.</summary>
    [NonSerialized]
    internal List<Collider> Colliders = [];

    /// <summary>Wheel colliders riding on this body.</summary>
    [NonSerialized]
    internal List<WheelCollider> Wheels = [];

    /// <summary>Some collider of this body is a trigger (the contact filter looks closer only then).</summary>
    [NonSerialized]
    internal bool HasTriggers;

    /// <summary>Transform version last written or read by the physics; anything else is a teleport.</summary>
    [NonSerialized]
    internal int SyncedVersion;

    /// <summary>Centre of mass in the body frame (world rotation, no scale) as used by the simulation.</summary>
    [NonSerialized]
    internal Vector3 ComLocal;

    [NonSerialized]
    internal int Depth;

    [NonSerialized]
    internal Transform? LastParent;

    /// <summary>Step in which a kinematic body was last moved (by a move or a transform write).</summary>
    [NonSerialized]
    internal int KinematicMovedStep = -1;

    /// <summary>Step in which a kinematic body was last checked against static triggers.</summary>
    [NonSerialized]
    internal int KinematicTestStep = -1;

    /// <summary>Another body sits above this one in the hierarchy (its pose moves this transform).</summary>
    [NonSerialized]
    internal bool Nested;

    [NonSerialized]
    internal bool ShapesDirty;

    [NonSerialized]
    internal int ListIndex = -1;

    // Pending impulses (forces are turned into impulses over one fixed step) applied before the next step.
    [NonSerialized]
    internal Vector3 PendingImpulse;

    [NonSerialized]
    internal Vector3 PendingAngularImpulse;

    [NonSerialized]
    internal bool HasPending;

    // Kinematic moves requested for the next step.
    [NonSerialized]
    internal Vector3 MoveTargetPosition;

    [NonSerialized]
    internal Quaternion MoveTargetRotation;

    [NonSerialized]
    internal bool HasMovePosition;

    [NonSerialized]
    internal bool HasMoveRotation;

    /// <summary>A kinematic body had a velocity in the last step (it must be stopped unless moved again).</summary>
    [NonSerialized]
    internal bool KinematicMoving;

    /// <summary>The error for a broken state went out (one per body).</summary>
    [NonSerialized]
    internal bool BrokenReported;

    // Poses of the last two steps for interpolation (transform poses, not centre of mass).
    [NonSerialized]
    internal Vector3 PrevPosition;

    [NonSerialized]
    internal Quaternion PrevRotation = Quaternion.Identity;

    [NonSerialized]
    internal Vector3 CurPosition;

    [NonSerialized]
    internal Quaternion CurRotation = Quaternion.Identity;

    [NonSerialized]
    internal bool SprungMassDirty = true;

    /// <summary>Scratch of the pose passes: the transform held the physics' own pose when the pass began.</summary>
    [NonSerialized]
    internal bool PoseIsOurs;

    /// <summary>The transform shows an interpolated pose rather than the simulated one.</summary>
    [NonSerialized]
    internal bool InterpolatedShown;

    /// <summary>Mass in kilograms (must be positive).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1e-7f, value);
            MarkShapesDirty();
        }
    }

    /// <summary>Linear drag: velocity loses drag × dt of itself per step.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null)
            {
                Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>
    /// A kinematic body ignores forces and contacts and moves only where it is put; switchable at any time
    /// (switching stops the body).
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            if (Body is not null)
            {
                PhysicsWorld.Current?.SetKinematic(this, value);
            }
        }
    }

    /// <summary>Keeps the body from rotating under forces and contacts.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Body is not null)
            {
                Body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
            }
        }
    }

    /// <summary>With false the body's colliders neither collide nor report contacts.</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            _detectCollisions = value;
            MarkShapesDirty();
        }
    }

    public RigidbodyInterpolation Interpolation
    {
        get => _interpolation;
        set => _interpolation = value;
    }

    /// <summary>Continuous modes sweep the body so that a small fast body does not pass through thin geometry.</summary>
    public CollisionDetectionMode CollisionDetectionMode
    {
        get => _collisionDetection;
        set
        {
            _collisionDetection = value;
            if (Body is not null)
            {
                Body.EnableCcd = value != CollisionDetectionMode.Discrete;
            }
        }
    }

    /// <summary>
    /// Centre of mass in the object's local space. Computed from the solid colliders until set; setting it pins it.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            PhysicsWorld.Current?.Flush();
            Vector3 s = Transform.LossyScale;
            return new Vector3(
                s.X == 0 ? 0 : ComLocal.X / s.X,
                s.Y == 0 ? 0 : ComLocal.Y / s.Y,
                s.Z == 0 ? 0 : ComLocal.Z / s.Z);
        }
        set
        {
            _centerOfMass = value;
            _centerOfMassSet = true;
            MarkShapesDirty();
        }
    }

    /// <summary>Forgets a set centre of mass and computes it from the colliders again.</summary>
    public void ResetCenterOfMass()
    {
        _centerOfMassSet = false;
        MarkShapesDirty();
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Body is not null ? Body.Position : Transform.TransformPoint(_centerOfMass);

    /// <summary>Angular speed is clamped to this (rad/s) after each step.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = MathF.Max(0f, value);
    }

    /// <summary>
    /// Largest speed at which contacts push overlapping bodies apart. The simulation applies one limit to all
    /// contacts: the smallest value set on any live body, else <see cref="Physics.DefaultMaxDepenetrationVelocity"/>.
    /// </summary>
    public float MaxDepenetrationVelocity
    {
        get => _maxDepenetrationVelocity;
        set
        {
            _maxDepenetrationVelocity = MathF.Max(0f, value);
            PhysicsWorld.Current?.DepenetrationChanged();
        }
    }

    /// <summary>Linear velocity (m/s) of the centre of mass.</summary>
    public Vector3 Velocity
    {
        get => Body is not null ? (Vector3)Body.Velocity : Vector3.Zero;
        set
        {
            if (Body is not null && !_isKinematic)
            {
                Body.Velocity = value;
                if (value != Vector3.Zero)
                {
                    Body.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>Angular velocity (rad/s, world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => Body is not null ? (Vector3)Body.AngularVelocity : Vector3.Zero;
        set
        {
            if (Body is not null && !_isKinematic)
            {
                Body.AngularVelocity = value;
                if (value != Vector3.Zero)
                {
                    Body.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>Simulated position of the body (the transform may show an interpolated pose).</summary>
    public Vector3 Position
    {
        get => Body is not null ? (Vector3)Body.Position - Vector3.Transform(ComLocal, (Quaternion)Body.Orientation) : Transform.Position;
        set
        {
            Transform.Position = value;
            PhysicsWorld.Current?.TeleportFromTransform(this);
        }
    }

    /// <summary>Simulated rotation of the body.</summary>
    public Quaternion Rotation
    {
        get => Body is not null ? (Quaternion)Body.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            PhysicsWorld.Current?.TeleportFromTransform(this);
        }
    }

    /// <summary>Diagonal of the inertia tensor in body space (kg·m²).</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            if (Body is null)
            {
                return Vector3.One;
            }

            JSymmetricMatrix inv = Body.InverseInertia;
            return new Vector3(inv.M11 > 0 ? 1f / inv.M11 : 0f, inv.M22 > 0 ? 1f / inv.M22 : 0f, inv.M33 > 0 ? 1f / inv.M33 : 0f);
        }
    }

    internal bool CenterOfMassSet => _centerOfMassSet;

    internal Vector3 CenterOfMassValue => _centerOfMass;

    internal float MaxDepenetration => _maxDepenetrationVelocity;

    internal void MarkShapesDirty()
    {
        SprungMassDirty = true;
        if (Body is not null)
        {
            PhysicsWorld.Current?.BodyChanged(this);
        }
    }

    internal void ApplyDamping() => ApplyDamping(Time.FixedDeltaTime);

    internal void ApplyDamping(float dt)
    {
        if (Body is null)
        {
            return;
        }

        Body.Damping = (Math.Clamp(_drag * dt, 0f, 1f), Math.Clamp(_angularDrag * dt, 0f, 1f));
    }

    internal override void OnEngineActiveChanged(bool live)
    {
        if (live)
        {
            PhysicsWorld.Instance.AddBody(this);
        }
        else
        {
            PhysicsWorld.Current?.RemoveBody(this);
        }
    }

    internal override void OnEngineDestroy() => PhysicsWorld.Current?.RemoveBody(this);

    /// <summary>True when the body has come to rest and is no longer simulated until something wakes it.</summary>
    public bool IsSleeping() => Body is not null && !Body.IsActive;

    /// <summary>Puts the body to sleep at the next step.</summary>
    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Wakes the body at the next step.</summary>
    public void WakeUp() => Body?.SetActivationState(true);
}
