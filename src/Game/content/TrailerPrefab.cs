using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>The trailer a truck takes at the trailer station: a flat-bed on one axle, hitched by a ball joint.</summary>
internal static class TrailerPrefab
{
    /// <summary>Resource path of the trailer model.</summary>
    public const string Path = TrailCar.ModelPath;

    // The root sits on the truck's hitch ball; the hitch is about a metre above the road.
    private const float Mass = 450f;
    private const float BedFront = -1.2f;
    private const float BedLength = 4.0f;
    private const float BedWidth = 2.2f;
    private const float BedY = 0.1f;
    private const float BedHeight = 0.4f;
    private const float AxleZ = -4.1f;
    private const float WheelRadius = 0.45f;
    private const float WheelY = -0.35f;
    private const float SuspensionDistance = 0.3f;

    // Hitch: the bed may swing this far off the truck's axis (a bend needs about 30), roll a little against it,
    // and its swing is damped so that a lane change does not set it snaking.
    private const float HitchSwing = 35f;
    private const float HitchTwist = 10f;
    private const float HitchDamper = 1500f;

    private static readonly Color Frame = Color.FromBytes(58, 60, 70);
    private static readonly Color Deck = Color.FromBytes(170, 124, 80);
    private static readonly Color Side = Color.FromBytes(235, 150, 40);
    private static readonly Color Tyre = Color.FromBytes(40, 40, 46);
    private static readonly Color Hub = Color.FromBytes(220, 222, 228);
    private static readonly Color Tail = Color.FromBytes(230, 60, 50);
    private static readonly Material Plain = new(Color.White, "trailer_parts");

    /// <summary>Builds the trailer template.</summary>
    public static GameObject Build()
    {
        var root = new GameObject("truckCar");
        Transform t = root.Transform;
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = Mass;

        float bedMid = BedFront - (BedLength * 0.5f);
        var box = new GameObject("col_bed");
        box.Transform.SetParent(t, false);
        box.Transform.LocalPosition = new Vector3(0, BedY, bedMid);
        box.AddComponent<BoxCollider>().Size = new Vector3(BedWidth, BedHeight, BedLength);

        var mesh = new MeshBuilder();
        mesh.AddBox(new Vector3(0, BedY, bedMid), new Vector3(BedWidth - 0.1f, BedHeight, BedLength), Frame);
        mesh.AddBox(new Vector3(0, BedY + (BedHeight * 0.5f) + 0.02f, bedMid), new Vector3(BedWidth - 0.2f, 0.04f, BedLength - 0.1f), Deck);
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            mesh.AddBox(new Vector3(side * ((BedWidth * 0.5f) - 0.05f), BedY + (BedHeight * 0.5f) + 0.2f, bedMid), new Vector3(0.1f, 0.4f, BedLength), Side);
            mesh.AddBox(new Vector3(side * ((BedWidth * 0.5f) - 0.25f), BedY, BedFront - BedLength - 0.02f), new Vector3(0.3f, 0.18f, 0.05f), Tail);
        }

        // Draw bar from the ball to the bed.
        mesh.AddBox(new Vector3(0, 0, BedFront * 0.5f), new Vector3(0.18f, 0.16f, -BedFront), Frame);
        RoadPrefabs.AddMesh(t, "body", mesh.ToMesh("truckCar_body"), Plain, scenery: false);

        ConfigurableJoint hitch = root.AddComponent<ConfigurableJoint>();
        hitch.Anchor = Vector3.Zero;
        hitch.Axis = Vector3.UnitZ;
        hitch.SwingLimit = HitchSwing;
        hitch.TwistLimit = HitchTwist;
        hitch.Damper = HitchDamper;

        Mesh wheelMesh = new MeshBuilder()
            .AddCylinder(Vector3.Zero, WheelRadius, 0.34f, Tyre, Tyre, 12, MathUtil.FromEuler(0, 0, 90))
            .AddCylinder(Vector3.Zero, WheelRadius * 0.55f, 0.36f, Hub, Hub, 8, MathUtil.FromEuler(0, 0, 90))
            .ToMesh("truckCar_wheel");
        var colliders = new List<WheelCollider>();
        var models = new List<Transform>();
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            string id = side < 0 ? "L" : "R";
            var pos = new Vector3(side * ((BedWidth * 0.5f) - 0.2f), WheelY, AxleZ);
            Transform node = RoadPrefabs.Node(t, "wheel_" + id, pos, Quaternion.Identity);
            WheelCollider wc = node.GameObject.AddComponent<WheelCollider>();
            wc.Radius = WheelRadius;
            wc.SuspensionDistance = SuspensionDistance;
            wc.SuspensionSpring = new JointSpring { Spring = 20000f, Damper = 2500f, TargetPosition = 0.5f };
            wc.SprungMass = Mass * 0.5f;
            Transform model = RoadPrefabs.Node(t, "wheelModel_" + id, pos - new Vector3(0, SuspensionDistance * 0.5f, 0), Quaternion.Identity);
            RoadPrefabs.AddMesh(model, "tyre", wheelMesh, Plain, scenery: false);
            colliders.Add(wc);
            models.Add(model);
        }

        TrailCar trail = root.AddComponent<TrailCar>();
        trail.wheelColliders = [.. colliders];
        trail.WheelModelTrans = [.. models];
        return root;
    }
}
