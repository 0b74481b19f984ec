/*
 * Holds the styles of the trucks and builds a complete vehicle from one of them. StyleFor turns a
 * model name into a style, and Build derives the main heights and lengths once, then hands them to
 * the helpers for cab, bed and wheels. Visible boxes gather in two mesh builders, one for the
 * painted body and one for fixed-colour parts, while colliders become child objects under the
 * root's rigid body. Traffic cars take the same path but get no bed, exhaust, trailer point or
 * wheel marks, and are passed to TrafficContent at the end.
 */
using System.Collections.Immutable;
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>How a truck model looks and drives.</summary>
internal sealed record TruckStyle(
    string Model,
    Color Paint,
    Color Accent,
    bool LongNose,
    int Axles,
    float Length,
    float Width,
    float WheelRadius,
    float Mass,
    float TopSpeed,
    float DriveForce,
    bool BoxBed = false,
    bool Traffic = false,
    bool Stakes = false,
    float Lift = 0f,
    bool Tipper = false);

/// <summary>Truck and traffic car models: body, cab, cargo bed, wheel colliders and visual wheels.</summary>
internal static class TruckPrefabs
{
    // Suspension
    private const float SuspensionDistance = 0.3f;
    private const float Spring = 35000f;
    private const float Damper = 4500f;
    /// <summary>
    /// Bottom plus height puts the deck at 0.75 + 0.55 = 1.3 m, and a style's Lift is added on top.
    /// The cab, bed, goods and trailer point are all placed from that deck.
    /// </summary>
    private const float ChassisBottom = 0.75f;
    private const float ChassisHeight = 0.55f;
    private const float BedRail = 0.2f;
    /// <summary>
    /// The value for a 1500 kg truck; Build scales it with the mass.
    /// </summary>
    private const float AntiRollStiffness = 6000f;

    // The bed's boards: smooth enough that the goods' own grip decides whether a load slides (a contact takes
    // the higher friction of the two bodies, and the truck's body is one).
    private static readonly PhysicMaterial BedSurface = new("truck_bed") { DynamicFriction = 0.15f, StaticFriction = 0.15f };

    private static readonly Color Chassis = Color.FromBytes(58, 60, 70);
    private static readonly Color Tyre = Color.FromBytes(40, 40, 46);
    private static readonly Color Hub = Color.FromBytes(220, 222, 228);
    private static readonly Color Glass = Color.FromBytes(140, 205, 240);
    private static readonly Color Lamp = Color.FromBytes(255, 244, 190);
    private static readonly Color Tail = Color.FromBytes(230, 60, 50);
    private static readonly Color Chrome = Color.FromBytes(200, 204, 212);
    private static readonly Color BedFloor = Color.FromBytes(170, 124, 80);

    private static readonly Material Paint = new(Color.White, "truck_paint");
    private static readonly Material Plain = new(Color.White, "truck_parts");

    // Braking marks: dark rubber over the road, drawn after the opaque scene.
    private static readonly Material MarkMaterial = new(Color.FromBytes(24, 24, 28, 150), "wheel_marks") { Transparent = true, DoubleSided = true };

    /// <summary>The trucks of the garage, from the starter pickup to the big haulers.</summary>
    public static readonly ImmutableArray<TruckStyle> Styles =
    [
        new("truck_pickup", Color.FromBytes(242, 92, 84), Color.FromBytes(255, 214, 90), false, 2, 5.4f, 2.2f, 0.46f, 1450, 27.78f, 2000),
        new("truck_van", Color.FromBytes(70, 150, 236), Color.FromBytes(245, 245, 245), true, 2, 5.8f, 2.3f, 0.48f, 1500, 28.2f, 2050, BoxBed: true),
        new("truck_flatbed", Color.FromBytes(255, 176, 46), Color.FromBytes(60, 62, 74), false, 2, 6.2f, 2.4f, 0.5f, 1550, 28.6f, 2150),
        new("truck_box", Color.FromBytes(96, 200, 120), Color.FromBytes(250, 240, 210), false, 2, 6.4f, 2.4f, 0.5f, 1600, 29f, 2250, BoxBed: true),
        new("truck_dump", Color.FromBytes(255, 206, 40), Color.FromBytes(70, 74, 86), true, 3, 6.8f, 2.5f, 0.52f, 1700, 29.2f, 2350, BoxBed: true, Tipper: true),
        new("truck_logger", Color.FromBytes(40, 150, 110), Color.FromBytes(150, 104, 66), true, 3, 7.0f, 2.5f, 0.52f, 1750, 29.6f, 2400, Stakes: true),
        new("truck_semi", Color.FromBytes(236, 236, 240), Color.FromBytes(230, 70, 60), true, 3, 7.6f, 2.6f, 0.54f, 1850, 30.4f, 2600),
        new("truck_monster", Color.FromBytes(150, 100, 220), Color.FromBytes(120, 230, 90), false, 2, 5.8f, 2.7f, 0.8f, 1700, 30.8f, 2700, Lift: 0.45f),
        new("truck_heavy", Color.FromBytes(40, 44, 60), Color.FromBytes(255, 200, 40), true, 3, 7.8f, 2.6f, 0.56f, 1950, 31f, 2800, BoxBed: true),
        new("truck_gold", Color.FromBytes(240, 190, 60), Color.FromBytes(255, 246, 200), true, 3, 7.4f, 2.6f, 0.56f, 1900, 32f, 2900, Stakes: true),
    ];

    /// <summary>
    /// Kept out of Styles, so the fallback in StyleFor cannot pick a traffic car as the base of an
    /// unknown truck.
    /// </summary>
    public static readonly TruckStyle TrafficCar =
        new("car_ai", Color.FromBytes(255, 120, 170), Color.FromBytes(255, 255, 255), true, 2, 4.2f, 2.0f, 0.4f, 1100, 12f, 1600, Traffic: true);

    /// <summary>A style for a model name no style lists: a variant of a listed one, stable for the name.</summary>
    public static TruckStyle StyleFor(string model)
    {
        // The match is exact, including upper and lower case; a name that differs in a letter
        // falls through to a generated variant.
        foreach (TruckStyle s in Styles)
        {
            if (s.Model == model)
            {
                return s;
            }
        }

        if (model == TrafficCar.Model)
        {
            return TrafficCar;
        }

        // The hash picks both base and colour, so a name looks the same each time. A hash of 725
        // gives 725 % 10 = 5, truck_logger, with hue 5/360 and an accent half a turn away. It must
        // not be negative, since % keeps the sign, and adding a style to the list can change the
        // base of such names.
        int h = RoadPrefabs.StableHash(model);
        TruckStyle b = Styles[h % Styles.Length];
        float hue = (h % 360) / 360f;
        return b with { Model = model, Paint = FromHue(hue), Accent = FromHue((hue + 0.5f) % 1f) };
    }

    /// <summary>
    /// Expects a hue from 0 up to 1. Each channel is a clamped ramp: hue 0 gives r = 1, g = 0, b =
    /// 0, and hue 0.5 gives r = 0, g = 1, b = 1.
    /// </summary>
    private static Color FromHue(float h)
    {
        float r = MathUtil.Clamp01(MathF.Abs((h * 6f) - 3f) - 1f);
        float g = MathUtil.Clamp01(2f - MathF.Abs((h * 6f) - 2f));
        float b = MathUtil.Clamp01(2f - MathF.Abs((h * 6f) - 4f));
        // Squeezes each channel into 0.25 to 0.95, so no generated paint is fully black, white or
        // saturated.
        return new Color(0.25f + (0.7f * r), 0.25f + (0.7f * g), 0.25f + (0.7f * b));
    }

    /// <summary>
    /// Lays the vehicle out with +Z forward and its length centred on the root. The order matters:
    /// the cab and bed must fill the builders before the meshes are made, the wheels must exist
    /// before the roll bars link them, and the painted body must exist before a traffic car is
    /// equipped.
    /// </summary>
    public static GameObject Build(TruckStyle s)
    {
        var root = new GameObject(s.Model);
        Transform t = root.Transform;
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = s.Mass;

        float halfL = s.Length * 0.5f, halfW = s.Width * 0.5f;
        float bottom = ChassisBottom + s.Lift;
        float cabLen = s.LongNose ? 2.4f : 1.8f;
        float cabFront = halfL - 0.2f;
        float deck = bottom + ChassisHeight;
        float cabH = s.Traffic ? 0.9f : 1.5f;

        // Collision: chassis, cab and bed rails as one compound body.
        AddBox(t, "col_chassis", new Vector3(0, bottom + (ChassisHeight * 0.5f), 0), new Vector3(s.Width, ChassisHeight, s.Length));
        // One full-height box even for a long-nosed cab, whose bonnet is drawn lower than this
        // collider.
        AddBox(t, "col_cab", new Vector3(0, deck + (cabH * 0.5f), cabFront - (cabLen * 0.5f)), new Vector3(s.Width - 0.1f, cabH, cabLen));

        var paint = new MeshBuilder();
        var parts = new MeshBuilder();
        parts.AddBox(new Vector3(0, bottom + (ChassisHeight * 0.5f), 0), new Vector3(s.Width - 0.2f, ChassisHeight, s.Length), Chassis);
        CabBody(paint, parts, s, cabFront, cabLen, deck, cabH);

        // The bed takes what the cab leaves. For truck_pickup the cab runs from 2.5 back to 0.7,
        // so the bed spans 0.55 to -2.6: 3.15 m long with its middle at -1.025.
        float bedFront = cabFront - cabLen - 0.15f, bedBack = -halfL + 0.1f;
        float bedLen = bedFront - bedBack, bedMid = (bedFront + bedBack) * 0.5f;
        var goodsRoot = new GameObject("goodsRoot");
        goodsRoot.Transform.SetParent(t, false);
        // The boards' top is at deck + 0.04, so goods start 1 cm above them rather than inside.
        goodsRoot.Transform.LocalPosition = new Vector3(0, deck + 0.05f, bedMid);
        TruckConfig cfg = goodsRoot.AddComponent<TruckConfig>();
        // Less than the bed, so cargo laid out to these limits stays off the walls: the side rails
        // take 0.12 m each, which leaves 3 cm free on either side.
        cfg.len = bedLen - 0.3f;
        cfg.width = s.Width - 0.3f;
        if (!s.Traffic)
        {
            Bed(t, paint, parts, s, bedLen, bedMid, deck);
        }

        Car car = root.AddComponent<Car>();
        car.maxSpeedForward = s.TopSpeed;
        car.currentSpeedLimit = s.TopSpeed;
        car.maxDriveForce = s.DriveForce;
        car.isAI = s.Traffic;
        car.navTrans = RoadPrefabs.Node(t, "navTrans", new Vector3(0, 0.3f, halfL * 0.5f), Quaternion.Identity);
        // At 0.55 m it lies below the chassis, which helps against tipping over. Lift does not
        // raise it.
        car.centerOfMassTransform = RoadPrefabs.Node(t, "centerOfMass", new Vector3(0, 0.55f, 0.1f), Quaternion.Identity);
        // Sits 0.4 m behind the tail and 0.3 m under the deck. Traffic cars have none, so code
        // that uses it must expect null.
        car.trailPoint = s.Traffic ? null : RoadPrefabs.Node(t, "trailPoint", new Vector3(0, deck - 0.3f, -halfL - 0.4f), Quaternion.Identity);
        car.exhaustEftPoint = s.Traffic ? [] : [RoadPrefabs.Node(t, "exhaust_L", new Vector3(-halfW + 0.15f, deck + cabH + 0.5f, bedFront + 0.05f), Quaternion.Identity)];
        if (!s.Traffic)
        {
            // The stack's top works out at deck + cabH + 0.5, exactly the height of the exhaust
            // point above; keep the two formulas in step.
            parts.AddCylinder(new Vector3(-halfW + 0.15f, deck + (cabH * 0.5f) + 0.2f, bedFront + 0.05f), 0.09f, cabH + 0.6f, Chrome, 8);
        }

        car.wheelData = Wheels(t, s, halfL, halfW, bottom);
        // Relies on Wheels returning left and right of one axle next to each other. The test on i
        // + 1 would leave out a wheel without a partner.
        for (int i = 0; i + 1 < car.wheelData.Length; i += 2)
        {
            // One roll stabiliser per axle (left and right wheel of the axle).
            AntiRollBar bar = root.AddComponent<AntiRollBar>();
            bar.WheelL = car.wheelData[i].collider;
            bar.WheelR = car.wheelData[i + 1].collider;
            // A heavier truck leans harder, so the bar stiffens in proportion: 1450 kg gives 6000
            // × 1450 / 1500 = 5800.
            bar.AntiRoll = AntiRollStiffness * s.Mass / 1500f;
            bar.Scooter = body;
        }
        MeshRenderer paintRenderer = RoadPrefabs.AddMesh(t, "body_paint", paint.ToMesh(s.Model + "_paint"), Paint, scenery: false);
        RoadPrefabs.AddMesh(t, "body_parts", parts.ToMesh(s.Model + "_parts"), Plain, scenery: false);
        // Replaces the shared paint with a material of this vehicle's own, so that its colour is
        // independent of other models.
        paintRenderer.SharedMaterial = new Material(s.Paint, s.Model + "_paint");
        car.colorRenders = [paintRenderer];
        if (s.Traffic)
        {
            // Equip looks up "body_paint" by name and skips the random colour if it is absent, so
            // this has to stay after the mesh is added.
            TrafficContent.Equip(root, s);
        }
        else
        {
            root.AddComponent<WheelTrail>().trailMat = MarkMaterial;
        }

        return root;
    }

    private static void CabBody(MeshBuilder paint, MeshBuilder parts, TruckStyle s, float cabFront, float cabLen, float deck, float cabH)
    {
        float w = s.Width - 0.1f;
        if (s.LongNose)
        {
            // The bonnet takes 42 % of the length: 1.008 m of 2.4 m, leaving 1.392 m for the cabin
            // behind it.
            float nose = cabLen * 0.42f;
            paint.AddBox(new Vector3(0, deck + 0.35f, cabFront - (nose * 0.5f)), new Vector3(w - 0.2f, 0.7f, nose), Color.White);
            float cabZ = cabFront - nose - ((cabLen - nose) * 0.5f);
            paint.AddBox(new Vector3(0, deck + (cabH * 0.5f), cabZ), new Vector3(w, cabH, cabLen - nose), Color.White);
            // Set slightly forward of the cabin wall, as the two faces would flicker if they lay
            // in the same plane. The other glass, grille and lamp boxes are offset in the same
            // way.
            parts.AddBox(new Vector3(0, deck + (cabH * 0.68f), cabZ + ((cabLen - nose) * 0.5f) + 0.01f), new Vector3(w - 0.3f, cabH * 0.42f, 0.05f), Glass);
            parts.AddBox(new Vector3(0, deck + 0.38f, cabFront + 0.01f), new Vector3(w - 0.6f, 0.45f, 0.06f), Chrome);
        }
        else
        {
            paint.AddBox(new Vector3(0, deck + (cabH * 0.5f), cabFront - (cabLen * 0.5f)), new Vector3(w, cabH, cabLen), Color.White);
            parts.AddBox(new Vector3(0, deck + (cabH * 0.66f), cabFront + 0.01f), new Vector3(w - 0.3f, cabH * 0.45f, 0.05f), Glass);
            parts.AddBox(new Vector3(0, deck + (cabH * 0.2f), cabFront + 0.01f), new Vector3(w - 0.5f, 0.25f, 0.06f), Chrome);
        }

        // Side windows, roof light bar, lamps, bumper.
        float cabBackZ = cabFront - cabLen;
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            // Measured from the cab's back wall. With a long nose the window covers 10 to 50 % of
            // the length, inside the 58 % that is cabin; without one it covers 35 to 75 %.
            parts.AddBox(new Vector3(side * ((w * 0.5f) + 0.01f), deck + (cabH * 0.68f), cabBackZ + (cabLen * (s.LongNose ? 0.3f : 0.55f))), new Vector3(0.05f, cabH * 0.38f, cabLen * 0.4f), Glass);
            parts.AddBox(new Vector3(side * ((w * 0.5f) - 0.25f), deck + 0.25f, cabFront + 0.03f), new Vector3(0.35f, 0.2f, 0.05f), Lamp);
            parts.AddBox(new Vector3(side * ((w * 0.5f) - 0.2f), deck - 0.25f, (-s.Length * 0.5f) - 0.02f), new Vector3(0.3f, 0.18f, 0.05f), Tail);
        }

        parts.AddBox(new Vector3(0, deck - ChassisHeight + 0.1f, cabFront + 0.12f), new Vector3(w, 0.25f, 0.2f), Chassis);
        paint.AddBox(new Vector3(0, deck + cabH + 0.08f, cabBackZ + (cabLen * 0.5f)), new Vector3(w * 0.7f, 0.16f, cabLen * 0.5f), s.Accent);
    }

    /// <summary>
    /// Adds floor, rails and tailgate. The rails and tailgate get colliders matching what is drawn,
    /// because they hold the load; the floor needs none, as the chassis collider's top is at deck
    /// height.
    /// </summary>
    private static void Bed(Transform t, MeshBuilder paint, MeshBuilder parts, TruckStyle s, float bedLen, float bedMid, float deck)
    {
        float w = s.Width;
        parts.AddBox(new Vector3(0, deck + 0.02f, bedMid), new Vector3(w - 0.1f, 0.04f, bedLen), BedFloor);
        // A box bed's sides are 0.32 m high instead of 0.2, in both the drawing and the collision.
        float rail = s.BoxBed ? BedRail * 1.6f : BedRail;
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            var c = new Vector3(side * ((w * 0.5f) - 0.06f), deck + (rail * 0.5f), bedMid);
            paint.AddBox(c, new Vector3(0.12f, rail, bedLen), s.Accent);
            AddBox(t, side < 0 ? "col_rail_L" : "col_rail_R", c, new Vector3(0.12f, rail, bedLen));
        }

        var back = new Vector3(0, deck + (rail * 0.5f), bedMid - (bedLen * 0.5f) + 0.06f);
        paint.AddBox(back, new Vector3(w - 0.1f, rail, 0.12f), s.Accent);
        AddBox(t, "col_tailgate", back, new Vector3(w - 0.1f, rail, 0.12f));
        if (s.Stakes)
        {
            // Starts 0.2 m in from the back and steps by a third of the bed, which gives three
            // pairs: the fourth step would land 0.2 m past the front. The stakes are only drawn
            // and do not hold goods.
            for (float z = bedMid - (bedLen * 0.5f) + 0.2f; z <= bedMid + (bedLen * 0.5f); z += bedLen / 3f)
            {
                foreach (int side in (ReadOnlySpan<int>)[-1, 1])
                {
                    parts.AddBox(new Vector3(side * ((w * 0.5f) - 0.06f), deck + 0.7f, z), new Vector3(0.14f, 1.4f, 0.14f), Chassis);
                }
            }
        }

        // The front board has no collider of its own; the cab's collider, 0.15 m ahead of the bed,
        // is what stops goods sliding forward. A tipper draws its headboard instead.
        var front = new Vector3(0, deck + (rail * 0.75f), bedMid + (bedLen * 0.5f) - 0.06f);
        if (s.Tipper)
        {
            TipperBin(paint, parts, s, bedLen, bedMid, deck, rail);
        }
        else
        {
            parts.AddBox(front, new Vector3(w - 0.1f, rail * 1.5f, 0.12f), Chassis);
        }
    }

    /// <summary>
    /// The tipper's bin round the bed: deep painted sides reaching under the deck, ribbed, a tall headboard with a
    /// guard over the cab, and the rear hinge it tips on. The walls the load meets stay the bed's rails,
    /// so a tipper keeps its goods no better than the other trucks.
    /// </summary>
    private static void TipperBin(MeshBuilder paint, MeshBuilder parts, TruckStyle s, float bedLen, float bedMid, float deck, float rail)
    {
        float w = s.Width;
        float frontZ = bedMid + (bedLen * 0.5f);
        float backZ = bedMid - (bedLen * 0.5f);
        const float Skirt = 0.2f;
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            // Just outside the bed's edge, so the skirt covers the rail. With a 0.32 m rail it
            // reaches from 0.2 m under the deck to 0.32 m above it.
            float x = side * ((w * 0.5f) + 0.02f);
            paint.AddBox(new Vector3(x, deck + ((rail - Skirt) * 0.5f), bedMid), new Vector3(0.08f, rail + Skirt, bedLen), Color.White);
            for (int i = 0; i < 4; i++)
            {
                // Ribs sit at the middle of four equal sections, at 1/8, 3/8, 5/8 and 7/8 of the
                // bed.
                float z = backZ + (bedLen * (i + 0.5f) / 4f);
                parts.AddBox(new Vector3(x + (side * 0.05f), deck + ((rail - Skirt) * 0.5f), z), new Vector3(0.05f, rail + Skirt, 0.1f), s.Accent);
            }
        }

        // Headboard and a guard over the cab's roof and its light, clear of the exhaust stack at the cab's back corner.
        const float HeadHeight = 1.5f + 0.3f;
        // The height is built on the 1.5 m cab that Build gives to trucks, so a change there must
        // be repeated here.
        paint.AddBox(new Vector3(0, deck + (HeadHeight * 0.5f), frontZ - 0.08f), new Vector3(w - 0.1f, HeadHeight, 0.12f), Color.White);
        // The underside is at deck + 1.7, 4 cm above the roof light's top at 1.66. The width stops
        // short of the exhaust: on a 2.5 m truck it ends at 0.9 m from the centre, and the stack
        // begins at 1.01.
        paint.AddBox(new Vector3(0, deck + HeadHeight - 0.05f, frontZ + 0.35f), new Vector3(w - 0.7f, 0.1f, 0.85f), Color.White);

        // The pins of the rear hinge the bin tips on, through both skirts.
        parts.AddBox(new Vector3(0, deck - Skirt + 0.08f, backZ + 0.12f), new Vector3(w + 0.1f, 0.12f, 0.12f), Chrome);
    }

    /// <summary>
    /// Returns the wheels axle by axle, front first and left before right, the order that Build's
    /// roll bars depend on.
    /// </summary>
    private static WheelData[] Wheels(Transform t, TruckStyle s, float halfL, float halfW, float mount)
    {
        var axleZ = new List<float> { halfL - (s.LongNose ? 1.0f : 0.85f) };
        float rear = -halfL + 1.0f;
        axleZ.Add(rear);
        if (s.Axles > 2)
        {
            // The third axle goes ahead of the rear one, not behind it. At 2.3 radii between
            // centres the tyres, two radii across, keep a gap of 0.3 radius.
            axleZ.Add(rear + (s.WheelRadius * 2.3f));
        }

        // One mesh serves every wheel of the vehicle. The cylinders are turned by 90 degrees so
        // their axis lies across the truck, and the hub is a little wider so it shows on both
        // sides.
        Mesh wheelMesh = new MeshBuilder()
            .AddCylinder(Vector3.Zero, s.WheelRadius, 0.38f, Tyre, Tyre, 12, MathUtil.FromEuler(0, 0, 90))
            .AddCylinder(Vector3.Zero, s.WheelRadius * 0.55f, 0.4f, Hub, Hub, 8, MathUtil.FromEuler(0, 0, 90))
            .ToMesh(s.Model + "_wheel");

        var wheels = new List<WheelData>();
        for (int a = 0; a < axleZ.Count; a++)
        {
            foreach (int side in (ReadOnlySpan<int>)[-1, 1])
            {
                string id = (a == 0 ? "F" : "R" + a) + (side < 0 ? "L" : "R");
                // A larger wheel is mounted higher by its extra radius, so its lowest point stays
                // the same: with the model 0.15 m lower, that is mount - 0.65 for any radius.
                var pos = new Vector3(side * (halfW - 0.2f), mount + (s.WheelRadius - 0.5f), axleZ[a]);
                Transform node = RoadPrefabs.Node(t, "wheel_" + id, pos, Quaternion.Identity);
                WheelCollider wc = node.GameObject.AddComponent<WheelCollider>();
                wc.Radius = s.WheelRadius;
                wc.SuspensionDistance = SuspensionDistance;
                wc.SuspensionSpring = new JointSpring { Spring = Spring, Damper = Damper, TargetPosition = 0.5f };
                // An equal share for each wheel: 1450 kg on four wheels is 362.5 kg.
                wc.SprungMass = s.Mass / (axleZ.Count * 2);
                // The visible wheel starts halfway down the suspension travel, in line with the
                // spring's target position of 0.5.
                Transform model = RoadPrefabs.Node(t, "wheelModel_" + id, pos - new Vector3(0, SuspensionDistance * 0.5f, 0), Quaternion.Identity);
                RoadPrefabs.AddMesh(model, "tyre", wheelMesh, Plain, scenery: false);
                // Only the first axle steers, while all wheels drive.
                wheels.Add(new WheelData { steer = a == 0, drive = true, modelTransform = model, collider = wc });
            }
        }

        return [.. wheels];
    }

    /// <summary>
    /// Each box is a child object, so several can form one compound shape under the root's body.
    /// The low-friction surface goes on all of them, cab and chassis included.
    /// </summary>
    private static void AddBox(Transform parent, string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = center;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = BedSurface;
    }
}
