using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The trailer: a body hitched behind the truck whose tyres hold it on the truck's line. The wheel colliders give
/// suspension only, so the sideways grip of the tyres is applied here; the visual wheels follow their colliders.
/// </summary>
public sealed class TrailCar : MonoBehaviour
{
    // Tyre grip: sideways force per m/s of slide and per newton of load, capped at the friction limit.
    private const float SideGripPerSpeed = 6f;
    private const float SideFriction = 1.1f;

    /// <summary>Resource path of the trailer model.</summary>
    public const string ModelPath = "Car/truckCar";

    /// <summary>Wheel colliders, in the order of <see cref="WheelModelTrans"/>.</summary>
    public WheelCollider[] wheelColliders = [];

    /// <summary>Visual wheel nodes, one per collider.</summary>
    public Transform[] WheelModelTrans = [];

    /// <summary>The trailer's body, found at creation.</summary>
    [NonSerialized] public Rigidbody rigbody = null!;

    /// <summary>The trailer hitched to the truck's hitch point, or null when there is none.</summary>
    public static TrailCar? On(Car car)
    {
        Transform? point = car.trailPoint;
        if (point is null)
        {
            return null;
        }

        for (int i = 0; i < point.ChildCount; i++)
        {
            if (point.GetChild(i).GameObject.GetComponent<TrailCar>() is { } trail)
            {
                return trail;
            }
        }

        return null;
    }

    /// <summary>
    /// Hitches a new trailer to the truck's hitch point: placed at the point, its joint tied to the truck's body.
    /// Null when the truck has no hitch point, already pulls a trailer, or the model is missing.
    /// </summary>
    public static TrailCar? HitchTo(Car car)
    {
        if (car.trailPoint is not { } point || On(car) is not null)
        {
            return null;
        }

        GameObject? model = ResHelper.InstantiateResourcesModel(ModelPath);
        if (model is null)
        {
            return null;
        }

        model.Transform.SetParent(point, false);
        model.Transform.SetPositionAndRotation(point.Position, point.Rotation);
        if (model.GetComponent<ConfigurableJoint>() is { } hitch)
        {
            hitch.ConnectedBody = car.GetComponent<Rigidbody>();
        }

        // Start at the truck's speed so the hitch does not jerk a trailer hitched on the move.
        if (car.rigbody is { } truckBody && model.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = truckBody.Velocity;
        }

        return model.GetComponent<TrailCar>();
    }

    /// <summary>Unhitches and destroys the truck's trailer; true when there was one.</summary>
    public static bool Unhitch(Car car)
    {
        if (car.trailPoint is not { } point || point.ChildCount == 0)
        {
            return false;
        }

        // Off the hitch point at once, so the truck counts as empty before the destroy at the end of the frame.
        GameObject trailer = point.GetChild(0).GameObject;
        trailer.Transform.SetParent(null, true);
        Destroy(trailer);
        return true;
    }

    /// <summary>Angle (degrees) between the trailer's axis and the truck's, seen from above.</summary>
    public float YawTo(Car car)
    {
        Vector3 a = Transform.Forward, b = car.Transform.Forward;
        a.Y = 0f;
        b.Y = 0f;
        if (a.LengthSquared() < 1e-6f || b.LengthSquared() < 1e-6f)
        {
            return 0f;
        }

        float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f);
        return MathF.Acos(cos) * 57.29578f;
    }

    /// <summary>How many of the trailer's wheels touch the ground now.</summary>
    public int GroundedCount()
    {
        int n = 0;
        foreach (WheelCollider wc in wheelColliders)
        {
            if (wc.GetGroundHit(out _))
            {
                n++;
            }
        }

        return n;
    }

    /// <inheritdoc />
    protected override void Awake() => rigbody = GetComponent<Rigidbody>()!;

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (rigbody is null)
        {
            return;
        }

        float perWheel = rigbody.Mass / MathF.Max(1, wheelColliders.Length);
        foreach (WheelCollider wc in wheelColliders)
        {
            if (!wc.GetGroundHit(out WheelHit hit))
            {
                continue;
            }

            Vector3 side = hit.SidewaysDir;
            float slide = Vector3.Dot(rigbody.GetPointVelocity(hit.Point), side);
            float want = -slide * SideGripPerSpeed * perWheel;
            float cap = SideFriction * MathF.Max(0f, hit.Force);
            rigbody.AddForceAtPosition(side * Math.Clamp(want, -cap, cap), hit.Point);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        int n = Math.Min(wheelColliders.Length, WheelModelTrans.Length);
        for (int i = 0; i < n; i++)
        {
            wheelColliders[i].GetWorldPose(out var pos, out var rot);
            WheelModelTrans[i].SetPositionAndRotation(pos, rot);
        }
    }
}
