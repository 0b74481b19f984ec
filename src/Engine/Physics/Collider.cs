using System.Numerics;
using Jitter2.Collision.Shapes;

namespace SteadyHaul.Engine;

/// <summary>
/// A collision shape on a game object; subclasses give the shape. A collider under a <see cref="Rigidbody"/>
/// (on its object or a child) is part of that body's compound shape; a collider with no body above it is static.
/// </summary>
public abstract partial class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private PhysicMaterial? _material;

    /// <summary>The body this collider is part of while it is in the simulation (null: static).</summary>
    [NonSerialized]
    internal Rigidbody? Owner;

    /// <summary>The simulation body of a static collider.</summary>
    [NonSerialized]
    internal Jitter2.Dynamics.RigidBody? StaticBody;

    /// <summary>Transform version the static body was placed from.</summary>
    [NonSerialized]
    internal int StaticVersion;

    [NonSerialized]
    internal Vector3 StaticScale;

    [NonSerialized]
    internal bool PendingReattach;

    [NonSerialized]
    internal bool PendingStaticRebuild;

    /// <summary>True while the collider takes part in the simulation (live, enabled).</summary>
    [NonSerialized]
    internal bool Registered;

    private static long _nextPairId;

    [NonSerialized]
    private long _pairId;

    /// <summary>
    /// This collider's key in the contact book, handed out when its body is first built (or on first use). The engine-wide instance id is not used:
    /// a component cloned from a template skips its constructor, so every cloned collider has the same instance
    /// id, and their pairs would all share one key (one road piece's contacts hiding another's).
    /// </summary>
    internal long PairId
    {
        get
        {
            if (_pairId == 0)
            {
                _pairId = Interlocked.Increment(ref _nextPairId);
            }

            return _pairId;
        }
    }

    /// <summary>The error for a broken static pose went out (one per collider).</summary>
    [NonSerialized]
    internal bool BrokenReported;

    /// <summary>The simulation shapes made from this collider (empty until the owner is rebuilt).</summary>
    [NonSerialized]
    internal List<RigidBodyShape> Shapes = [];

    /// <summary>Disabled colliders take no part in contacts or queries.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!IsDestroyed && GameObject.IsLive)
            {
                if (value)
                {
                    PhysicsWorld.Instance.AddCollider(this);
                }
                else
                {
                    PhysicsWorld.Current?.RemoveCollider(this);
                }
            }
        }
    }

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Exit) and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                MarkChanged();
            }
        }
    }

    /// <summary>Friction and bounce; null uses the defaults (friction 0.6, no bounce).</summary>
    public PhysicMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            MarkChanged();
        }
    }

    /// <summary>Same as <see cref="Material"/> (materials are shared references).</summary>
    public PhysicMaterial? SharedMaterial
    {
        get => _material;
        set => Material = value;
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Registered ? (Owner is { IsDestroyed: false } o ? o : null) : GetComponentInParent<Rigidbody>();

    /// <summary>World-space bounding box of the collider's shapes (empty at the transform when it has none yet).</summary>
    public Bounds Bounds
    {
        get
        {
            PhysicsWorld.Current?.Flush();
            if (Shapes.Count == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (RigidBodyShape s in Shapes)
            {
                s.UpdateWorldBoundingBox(0f);
                var bb = s.WorldBoundingBox;
                min = Vector3.Min(min, bb.Min);
                max = Vector3.Max(max, bb.Max);
            }

            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>Whether this kind of collider makes simulation shapes (a wheel only casts rays).</summary>
    internal virtual bool MakesShapes => true;

    /// <summary>
    /// The convex shape in collider-local axes, scaled by <paramref name="scale"/> and centred at the collider's
    /// <see cref="LocalCenter"/>; null when the collider is not convex (a triangle mesh) or degenerate.
    /// </summary>
    internal abstract RigidBodyShape? CreateConvexShape(Vector3 scale);

    /// <summary>The local offset of the shape from the collider's transform (before scale).</summary>
    internal virtual Vector3 LocalCenter => Vector3.Zero;

    /// <summary>Triangle shapes for non-convex meshes, in body space through <paramref name="toBody"/>.</summary>
    internal virtual void CreateTriangleShapes(Matrix4x4 toBody, List<RigidBodyShape> into)
    {
    }

    /// <summary>Called by setters of shape properties: the owner rebuilds before the next step.</summary>
    protected void MarkChanged()
    {
        if (Registered)
        {
            PhysicsWorld.Current?.ColliderChanged(this);
        }
    }

    internal override void OnEngineActiveChanged(bool live)
    {
        if (live && _enabled)
        {
            PhysicsWorld.Instance.AddCollider(this);
        }
        else if (!live)
        {
            PhysicsWorld.Current?.RemoveCollider(this);
        }
    }

    internal override void OnEngineDestroy() => PhysicsWorld.Current?.RemoveCollider(this);

    /// <summary>Point on the collider's bounds closest to <paramref name="position"/> (the point itself when inside).</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position)
    {
        Bounds b = Bounds;
        return Vector3.Clamp(position, b.Min, b.Max);
    }

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
        => PhysicsWorld.Instance.RaycastCollider(this, ray.Origin, ray.Direction, maxDistance, out hitInfo);

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance)
        => PhysicsWorld.Instance.RaycastCollider(this, origin, direction, maxDistance, out hit);
}
