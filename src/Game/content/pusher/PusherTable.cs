using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The coin-pusher cabinet of the coin-pusher road, in its own space: +Z runs from the plate to the front edge
/// (towards the player), +Y up, the desk's top 0.8 m above the cabinet's foot. The plate shoves over the rear
/// of the desk from under the back wall; pieces pushed over the front edge drop into the collect pocket, those
/// that go over the open front sides into the lost pockets, until the walls rise there. Glass, roof and side
/// panels keep every piece inside.
/// </summary>
public static class PusherTable
{
    // Desk
    public const float DeskTop = 0.8f;
    public const float DeskHalfWidth = 1.3f;
    public const float DeskFront = 0.5f;
    public const float DeskRear = -3.2f;

    // Plate: 2 m deep, it rests with its front face at z = -1.2 and strokes 0.8 m.
    private const float PlateDepth = 2f;
    private const float PlateHeight = 0.3f;
    private const float PlateRestZ = -2.2f;
    private const float PlateStroke = 1.2f;

    // The back wall hangs just above the plate, scraping the coins off its top as it draws back.
    private const float BackWallZ = -1.9f;
    private const float BackWallGap = 0.03f;

    // Side rails along the rear of the desk; the walls of the wall skill close the front sides.
    private const float RailEndZ = -0.6f;
    private const float RailHeight = 0.5f;
    private const float WallThickness = 0.1f;
    private const float WallRise = 0.4f;

    // Cabinet
    private const float CabinetHalfWidth = 2f;
    private const float CabinetFront = 1.2f;
    private const float Roof = 3.2f;
    private const float PocketTop = 0.7f;

    /// <summary>Where the camera stands to play the table, and the point it looks at (table space).</summary>
    public static readonly Vector3 CameraPos = new(0f, 5.3f, 3.8f);
    public static readonly Vector3 CameraLookAt = new(0f, 0.1f, -0.15f);

    private static readonly Material Body = new(Color.White, "pusher_cabinet");
    private static readonly Material Moving = new(Color.White, "pusher_moving");
    private static readonly Material Glass = new(new Color(0.8f, 0.92f, 1f, 0.16f), "pusher_glass") { Transparent = true };
    private static readonly PhysicMaterial DeskSurface = new("pusher desk") { DynamicFriction = 0.3f, StaticFriction = 0.4f, Bounciness = 0f };
    private static readonly PhysicMaterial Slick = new("pusher plate") { DynamicFriction = 0.25f, StaticFriction = 0.3f, Bounciness = 0f };

    // Colours
    private static readonly Color Red = Color.FromBytes(232, 58, 70);
    private static readonly Color RedDark = Color.FromBytes(170, 30, 48);
    private static readonly Color Gold = Color.FromBytes(255, 200, 60);
    private static readonly Color Cream = Color.FromBytes(255, 246, 226);
    private static readonly Color DeskBlue = Color.FromBytes(70, 132, 220);
    private static readonly Color DeskLight = Color.FromBytes(110, 170, 245);
    private static readonly Color Chrome = Color.FromBytes(215, 222, 235);
    private static readonly Color ChromeDark = Color.FromBytes(150, 160, 180);
    private static readonly Color Purple = Color.FromBytes(120, 70, 200);

    /// <summary>The camera's node for the table under <paramref name="model"/>: position and look, in the model's parent space.</summary>
    public static (Vector3 Position, Quaternion Rotation) CameraPose(Transform model)
    {
        Quaternion q = model.LocalRotation;
        Vector3 p = model.LocalPosition + Vector3.Transform(CameraPos, q);
        Vector3 look = model.LocalPosition + Vector3.Transform(CameraLookAt, q);
        return (p, MathUtil.LookRotation(look - p));
    }

    /// <summary>Builds the cabinet under <paramref name="parent"/> (the road's "pushCoinModel" node).</summary>
    public static TuibijiConfig Build(Transform parent)
    {
        PusherLayers.Define();
        var root = new GameObject("tuibiji") { Layer = PusherLayers.PushCoin };
        root.Transform.SetParent(parent, false);
        Transform t = root.Transform;
        TuibijiConfig cfg = root.AddComponent<TuibijiConfig>();
        cfg.bombDropHeight = 1.2f;

        BuildCabinet(t);
        cfg.desk = BuildDesk(t);
        cfg.normalPushBox = BuildPlate(t, "normalPushBox", PlateRestZ, true);
        cfg.superPushBox = BuildPlate(t, "superPushBox", PlateRestZ - 0.4f, false);
        BuildStatic(t, "backWall", new Vector3(0f, (DeskTop + PlateHeight + BackWallGap + Roof) / 2f, BackWallZ),
            new Vector3(DeskHalfWidth * 2f, Roof - (DeskTop + PlateHeight + BackWallGap), 0.12f), Purple, Slick);

        // Rails along the rear, the rising walls along the open front sides.
        float railLen = RailEndZ - DeskRear;
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            float x = side * (DeskHalfWidth + (WallThickness / 2f));
            BuildStatic(t, side < 0 ? "railL" : "railR", new Vector3(x, DeskTop + (RailHeight / 2f) - 0.2f, DeskRear + (railLen / 2f)),
                new Vector3(WallThickness, RailHeight + 0.4f, railLen), Gold, Slick);
            cfg.walls.Add(BuildWall(t, side, DeskFront - RailEndZ));
        }

        BuildPockets(t);
        cfg.shakeBoxRigBody = BuildShakeBlock(t);
        cfg.dropArea = BuildDropArea(t);
        cfg.tapTip = BuildTapTip(t);
        cfg.initCoinPos = LocalNode(t, "initCoinPos", new Vector3(0f, DeskTop + 0.4f, -0.05f), Quaternion.Identity);
        cfg.addCoinPos = LocalNode(t, "addCoinPos", new Vector3(0f, DeskTop + 0.9f, -0.6f), Quaternion.Identity);
        cfg.hammerPos = LocalNode(t, "hammerPos", new Vector3(1.6f, DeskTop + 0.9f, DeskFront + 0.1f), MathUtil.FromEuler(0f, -90f, 0f));
        cfg.hammerHitPos = LocalNode(t, "hammerHitPos", new Vector3(0.4f, DeskTop + 0.1f, DeskFront + 0.05f), Quaternion.Identity);
        PusherLayers.SetLayer(root, PusherLayers.PushCoin);
        return cfg;
    }

    private static Transform BuildDesk(Transform t)
    {
        var desk = new GameObject("desk") { Tag = ItemInfo.TableTag, Layer = PusherLayers.Click };
        desk.Transform.SetParent(t, false);
        desk.Transform.LocalPosition = new Vector3(0f, DeskTop, 0f);
        float depth = DeskFront - DeskRear;
        BoxCollider box = desk.AddComponent<BoxCollider>();
        box.Size = new Vector3(DeskHalfWidth * 2f, DeskTop, depth);
        box.Center = new Vector3(0f, -DeskTop / 2f, DeskRear + (depth / 2f));
        box.SharedMaterial = DeskSurface;
        desk.AddComponent<DeskLanding>();

        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(0f, -0.05f, DeskRear + (depth / 2f)), new Vector3(DeskHalfWidth * 2f, 0.1f, depth), DeskBlue, DeskLight, DeskBlue);

        // Lanes painted on the playfield and a gold lip along the front edge.
        for (int i = -3; i <= 3; i++)
        {
            mb.AddBox(new Vector3(i * 0.36f, 0.001f, -1.2f), new Vector3(0.03f, 0.002f, 4f), DeskLight);
        }

        mb.AddBox(new Vector3(0f, -0.02f, DeskFront - 0.03f), new Vector3(DeskHalfWidth * 2f, 0.05f, 0.06f), Gold);
        RoadPrefabs.AddMesh(desk.Transform, "desk_mesh", mb.ToMesh("pusher_desk"), Body).GameObject.Layer = PusherLayers.PushCoin;
        return desk.Transform;
    }

    private static PushBox BuildPlate(Transform t, string name, float restZ, bool active)
    {
        var plate = new GameObject(name);
        plate.Transform.SetParent(t, false);
        plate.Transform.LocalPosition = new Vector3(0f, DeskTop + (PlateHeight / 2f) + 0.004f, restZ);
        Rigidbody body = plate.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        BoxCollider box = plate.AddComponent<BoxCollider>();
        box.Size = new Vector3((DeskHalfWidth * 2f) - 0.02f, PlateHeight, PlateDepth);
        box.SharedMaterial = Slick;
        PushBox push = plate.AddComponent<PushBox>();
        push.frontDis = PlateStroke;
        push.frontTime = 2.23f;
        push.backTime = 2.3f;
        push.frontStopTime = 0.17f;
        push.backStopTime = 0.1f;

        // The table is still until it is entered.
        push.isStop = true;

        var mb = new MeshBuilder()
            .AddBox(Vector3.Zero, box.Size, Chrome, ChromeDark, ChromeDark)
            .AddBox(new Vector3(0f, 0f, (PlateDepth / 2f) + 0.005f), new Vector3(box.Size.X, PlateHeight * 0.5f, 0.01f), Red);
        for (int i = -3; i <= 3; i++)
        {
            mb.AddBox(new Vector3(i * 0.36f, (PlateHeight / 2f) + 0.002f, 0.2f), new Vector3(0.16f, 0.004f, 1.4f), ChromeDark);
        }

        RoadPrefabs.AddMesh(plate.Transform, "plate_mesh", mb.ToMesh("pusher_" + name), Moving, scenery: false);
        plate.SetActive(active);
        return push;
    }

    private static WallSkillConfig BuildWall(Transform t, int side, float length)
    {
        var wall = new GameObject(side < 0 ? "wallL" : "wallR");
        wall.Transform.SetParent(t, false);
        float height = WallRise + 0.05f;
        wall.Transform.LocalPosition = new Vector3(side * (DeskHalfWidth + (WallThickness / 2f)), DeskTop - (height / 2f), RailEndZ + (length / 2f));
        Rigidbody body = wall.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        BoxCollider box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(WallThickness, height, length);
        box.SharedMaterial = Slick;
        WallSkillConfig cfg = wall.AddComponent<WallSkillConfig>();
        cfg.upLength = WallRise;
        cfg.upTime = 0.6f;
        cfg.downTime = 0.8f;
        var mb = new MeshBuilder().AddBox(Vector3.Zero, box.Size, Gold, Color.FromBytes(255, 236, 140), Gold);
        for (int i = 0; i < 4; i++)
        {
            float z = -length / 2f + (length * (i + 0.5f) / 4f);
            mb.AddBox(new Vector3(side * -0.052f, 0.05f, z), new Vector3(0.006f, 0.12f, 0.12f), Red);
        }

        RoadPrefabs.AddMesh(wall.Transform, "wall_mesh", mb.ToMesh("pusher_wall"), Moving, scenery: false);
        return cfg;
    }

    private static void BuildPockets(Transform t)
    {
        float depth = CabinetFront - DeskFront;

        // The catch floor under the pockets, the collect pocket across the front, a lost pocket on each side.
        BuildStatic(t, "pocketFloor", new Vector3(0f, 0.025f, 0f), new Vector3(CabinetHalfWidth * 2f, 0.05f, 6f), RedDark, DeskSurface);
        Trigger<DropTrigger>(t, "collectPocket", new Vector3(0f, (PocketTop + 0.05f) / 2f, DeskFront + (depth / 2f)),
            new Vector3((DeskHalfWidth * 2f) + (WallThickness * 2f), PocketTop - 0.05f, depth));
        float sideWidth = CabinetHalfWidth - DeskHalfWidth - WallThickness;
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            float x = side * (DeskHalfWidth + WallThickness + (sideWidth / 2f));
            Trigger<LostTrigger>(t, side < 0 ? "lostPocketL" : "lostPocketR", new Vector3(x, (PocketTop + 0.05f) / 2f, (DeskRear + CabinetFront) / 2f),
                new Vector3(sideWidth, PocketTop - 0.05f, CabinetFront - DeskRear));
        }

        // The collect chute's glowing sign under the front edge.
        var mb = new MeshBuilder()
            .AddBox(new Vector3(0f, 0.35f, DeskFront + 0.01f), new Vector3(DeskHalfWidth * 2f, 0.5f, 0.02f), Gold)
            .AddBox(new Vector3(0f, 0.35f, DeskFront + 0.025f), new Vector3(1.2f, 0.2f, 0.01f), Cream);
        RoadPrefabs.AddMesh(t, "pocket_sign", mb.ToMesh("pusher_pocket_sign"), Body);
    }

    private static void BuildCabinet(Transform t)
    {
        // Invisible glass front, side glass, roof: pieces thrown by a blast stay in the cabinet.
        BuildStatic(t, "frontGlass", new Vector3(0f, Roof / 2f, CabinetFront + 0.05f), new Vector3(CabinetHalfWidth * 2f, Roof, 0.1f), null, Slick);
        BuildStatic(t, "roof", new Vector3(0f, Roof + 0.05f, (DeskRear + CabinetFront) / 2f), new Vector3(CabinetHalfWidth * 2f, 0.1f, CabinetFront - DeskRear), null, Slick);
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            BuildStatic(t, side < 0 ? "sideL" : "sideR", new Vector3(side * (CabinetHalfWidth + 0.05f), Roof / 2f, (DeskRear + CabinetFront) / 2f),
                new Vector3(0.1f, Roof, CabinetFront - DeskRear), null, Slick);
        }

        BuildStatic(t, "rearWall", new Vector3(0f, Roof / 2f, DeskRear - 0.05f), new Vector3(CabinetHalfWidth * 2f, Roof, 0.1f), null, Slick);

        // The cabinet's body: a red base and front, low red sides with gold caps, and behind the back wall a tall
        // purple marquee with a row of bulbs, under a canopy. The front is open to the player's eye.
        var mb = new MeshBuilder();
        float len = CabinetFront - DeskRear, midZ = (DeskRear + CabinetFront) / 2f;
        const float SideTop = 1.5f;
        mb.AddBox(new Vector3(0f, -0.15f, midZ), new Vector3((CabinetHalfWidth * 2f) + 0.6f, 0.3f, len + 0.6f), RedDark);
        mb.AddBox(new Vector3(0f, 0.4f, CabinetFront + 0.15f), new Vector3((CabinetHalfWidth * 2f) + 0.3f, 0.8f, 0.2f), Red, Gold, RedDark);
        mb.AddBox(new Vector3(0f, 0.83f, CabinetFront + 0.15f), new Vector3((CabinetHalfWidth * 2f) + 0.3f, 0.06f, 0.24f), Gold);
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            float x = side * (CabinetHalfWidth + 0.15f);
            mb.AddBox(new Vector3(x, SideTop / 2f, midZ), new Vector3(0.3f, SideTop, len + 0.3f), Red, Gold, RedDark);
            mb.AddBox(new Vector3(x, SideTop + 0.03f, midZ), new Vector3(0.36f, 0.06f, len + 0.36f), Gold);
            mb.AddBox(new Vector3(x, Roof / 2f, BackWallZ - 0.6f), new Vector3(0.36f, Roof, 1.4f), Red, Gold, RedDark);
            mb.AddBox(new Vector3(side * (DeskHalfWidth + WallThickness + ((CabinetHalfWidth - DeskHalfWidth - WallThickness) / 2f)), 0.06f, midZ),
                new Vector3(CabinetHalfWidth - DeskHalfWidth - WallThickness, 0.02f, len), Color.FromBytes(60, 40, 60));
        }

        float signZ = BackWallZ + 0.07f;
        mb.AddBox(new Vector3(0f, Roof - 0.35f, signZ), new Vector3(DeskHalfWidth * 2f, 0.9f, 0.02f), Color.FromBytes(150, 90, 230), Gold, Purple);
        for (int i = -6; i <= 6; i++)
        {
            mb.AddSphere(new Vector3(i * 0.3f, Roof - 0.05f, signZ + 0.06f), 0.06f, i % 2 == 0 ? Gold : Cream, 6, 4);
            mb.AddSphere(new Vector3(i * 0.3f, Roof - 0.65f, signZ + 0.06f), 0.06f, i % 2 == 0 ? Cream : Gold, 6, 4);
        }

        mb.AddBox(new Vector3(0f, Roof - 0.35f, signZ + 0.055f), new Vector3(2.2f, 0.36f, 0.01f), Gold);
        mb.AddBox(new Vector3(0f, Roof + 0.06f, (DeskRear + BackWallZ) / 2f - 0.2f), new Vector3((CabinetHalfWidth * 2f) + 0.4f, 0.12f, BackWallZ - DeskRear + 0.8f), RedDark, Red, RedDark);
        RoadPrefabs.AddMesh(t, "cabinet_mesh", mb.ToMesh("pusher_cabinet"), Body);

        // Faint glass on the sides (not the front, which the player looks through).
        var glass = new MeshBuilder();
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            glass.AddBox(new Vector3(side * (CabinetHalfWidth + 0.02f), (Roof + 1.5f) / 2f, midZ), new Vector3(0.02f, Roof - 1.5f, len), Color.White);
        }

        RoadPrefabs.AddMesh(t, "glass_mesh", glass.ToMesh("pusher_glass"), Glass);
    }

    private static Rigidbody BuildShakeBlock(Transform t)
    {
        // A slab just under the front half of the desk's top; the blow drives it up through the desk and back.
        var block = new GameObject("shakeBox");
        block.Transform.SetParent(t, false);
        block.Transform.LocalPosition = new Vector3(0f, DeskTop - 0.07f, -0.1f);
        Rigidbody body = block.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        BoxCollider box = block.AddComponent<BoxCollider>();
        box.Size = new Vector3((DeskHalfWidth * 2f) - 0.1f, 0.12f, 1f);
        box.SharedMaterial = DeskSurface;
        RoadPrefabs.AddMesh(block.Transform, "shake_mesh", new MeshBuilder().AddBox(Vector3.Zero, box.Size, DeskLight).ToMesh("pusher_shake"), Moving, scenery: false);
        block.SetActive(false);
        return body;
    }

    private static BoxCollider BuildDropArea(Transform t)
    {
        var area = new GameObject("dropArea");
        area.Transform.SetParent(t, false);
        area.Transform.LocalPosition = new Vector3(0f, DeskTop + 0.3f, 0f);
        area.Transform.LocalScale = new Vector3(3.4f, 0.6f, 1f);
        BoxCollider box = area.AddComponent<BoxCollider>();
        box.IsTrigger = true;

        // Only its place and size matter: it takes part in no contact.
        box.Enabled = false;
        return box;
    }

    private static Transform BuildTapTip(Transform t)
    {
        var tip = new GameObject("tapTip");
        tip.Transform.SetParent(t, false);
        tip.Transform.LocalPosition = new Vector3(0f, DeskTop + 1.1f, -0.6f);
        var mb = new MeshBuilder()
            .AddCone(new Vector3(0f, 0f, 0f), 0.16f, 0.3f, Gold, 10, MathUtil.FromEuler(180f, 0f, 0f))
            .AddCylinder(new Vector3(0f, 0.3f, 0f), 0.07f, 0.3f, Gold, Cream, 10);
        RoadPrefabs.AddMesh(tip.Transform, "tip_mesh", mb.ToMesh("pusher_tap_tip"), Moving, scenery: false);
        tip.AddComponent<TapTipBob>();
        return tip.Transform;
    }

    private static void BuildStatic(Transform t, string name, Vector3 center, Vector3 size, Color? colour, PhysicMaterial material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(t, false);
        go.Transform.LocalPosition = center;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.SharedMaterial = material;
        if (colour is { } c)
        {
            RoadPrefabs.AddMesh(go.Transform, name + "_mesh", new MeshBuilder().AddBox(Vector3.Zero, size, c, c * 1.08f, c * 0.85f).ToMesh("pusher_" + name), Body);
        }
    }

    private static Transform LocalNode(Transform parent, string name, Vector3 localPosition, Quaternion localRotation)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.SetLocalPositionAndRotation(localPosition, localRotation);
        return go.Transform;
    }

    private static void Trigger<T>(Transform t, string name, Vector3 center, Vector3 size)
        where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(t, false);
        go.Transform.LocalPosition = center;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        go.AddComponent<T>();
    }
}

/// <summary>The tap hint bobbing over the desk.</summary>
public class TapTipBob : MonoBehaviour
{
    private const float Amplitude = 0.12f;
    private const float Speed = 4f;

    [NonSerialized] private Vector3 _home;
    [NonSerialized] private float _t;

    protected override void Start() => _home = Transform.LocalPosition;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        Transform.LocalPosition = _home + new Vector3(0f, MathF.Sin(_t * Speed) * Amplitude, 0f);
    }
}
