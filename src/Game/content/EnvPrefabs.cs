using System.Collections.Immutable;
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Trees, the road coin, the level models and the scene objects of a driving level.</summary>
internal static class EnvPrefabs
{
    public const string GroundTag = "Ground";
    public const string GroundPath = LevelPieces.GroundPath;
    public const string LightPath = LevelPieces.LightPath;
    public const string CameraPath = LevelPieces.CameraPath;

    // The ground is one big plane; the road floats above it on pillars.
    private const float GroundSize = 3000f;
    private const int HillCount = 40;

    private static readonly Color Trunk = Color.FromBytes(140, 96, 62);
    private static readonly ImmutableArray<Color> Leaves =
    [
        Color.FromBytes(92, 184, 92), Color.FromBytes(60, 150, 88), Color.FromBytes(150, 206, 80),
        Color.FromBytes(236, 164, 60), Color.FromBytes(120, 196, 140),
    ];

    private static readonly Material Plain = new(Color.White, "env");

    /// <summary>Authored road lists of the hand-made levels (stations are added by the road builder).</summary>
    public static readonly string[][] LevelRoads =
    [
        ["road_straight_30", "road_straight_20", "road_curve_r30", "road_straight_30", "road_wide_30", "road_curve_l30", "road_straight_30", "road_straight_20"],
        ["road_straight_30", "road_curve_l30", "road_straight_20", "road_bump_20", "road_straight_30", "road_curve_r30", "road_wide_30", "road_straight_20"],
        ["road_straight_20", "road_curve_r30", "road_slope_up_1", "road_straight_20", "road_curve_l30", "road_slope_down_1", "road_curve_r30", "road_straight_30"],
        ["road_straight_30", "road_slope_up_1", "road_jump_40", "road_landing_10", "road_turn_l45", "road_camber_30", "road_climb_r45", "road_descend_l45", "road_straight_20"],
        ["road_straight_20", "road_bridge_in", "road_bridge_30", "road_bridge_out", "road_bank_r90", "road_steep_up_3", "road_narrow_30", "road_steep_down_3", "road_washboard_40", "road_straight_30"],
    ];

    public static GameObject Tree(int kind)
    {
        var root = new GameObject("trees" + kind);
        var mb = new MeshBuilder();
        Color leaf = Leaves[kind % Leaves.Length];
        Color leafDark = leaf * 0.82f;
        switch (kind)
        {
            case 0:
                // Pine: stacked cones.
                mb.AddCylinder(new Vector3(0, 2f, 0), 0.6f, 4f, Trunk, 6);
                for (int i = 0; i < 3; i++)
                {
                    mb.AddCone(new Vector3(0, 5f + (i * 3.2f), 0), 4.2f - (i * 1.1f), 5f, i % 2 == 0 ? leaf : leafDark, 7);
                }

                break;
            case 1:
                // Round broadleaf.
                mb.AddCylinder(new Vector3(0, 3f, 0), 0.7f, 6f, Trunk, 6);
                mb.AddSphere(new Vector3(0, 9f, 0), 4.5f, leaf, 7, 5);
                mb.AddSphere(new Vector3(2.2f, 7.5f, 0.8f), 2.6f, leafDark, 6, 4);
                break;
            case 2:
                // Tall poplar.
                mb.AddCylinder(new Vector3(0, 2.5f, 0), 0.5f, 5f, Trunk, 6);
                mb.AddFrustum(new Vector3(0, 11f, 0), 2.6f, 0.8f, 13f, leaf, leafDark, 7);
                break;
            case 3:
                // Autumn tree with a flat crown.
                mb.AddCylinder(new Vector3(0, 3f, 0), 0.6f, 6f, Trunk, 6);
                mb.AddFrustum(new Vector3(0, 8f, 0), 4.6f, 3.2f, 3.6f, leaf, leafDark, 8);
                mb.AddFrustum(new Vector3(0, 10.6f, 0), 3f, 1.2f, 2f, leafDark, leaf, 8);
                break;
            default:
                // Bush cluster.
                mb.AddSphere(new Vector3(0, 2f, 0), 2.8f, leaf, 6, 4);
                mb.AddSphere(new Vector3(2.6f, 1.5f, 1f), 2f, leafDark, 6, 4);
                mb.AddSphere(new Vector3(-2.2f, 1.4f, -0.8f), 1.8f, leaf, 6, 4);
                break;
        }

        RoadPrefabs.AddMesh(root.Transform, "tree_mesh", mb.ToMesh("tree" + kind), Plain);
        return root;
    }

    public static GameObject Coin()
    {
        var root = new GameObject("coin");
        var mb = new MeshBuilder()
            .AddCylinder(Vector3.Zero, 0.7f, 0.18f, Color.FromBytes(255, 196, 40), Color.FromBytes(255, 226, 90), 14, MathUtil.FromEuler(90, 0, 0))
            .AddCylinder(Vector3.Zero, 0.45f, 0.22f, Color.FromBytes(255, 214, 70), Color.FromBytes(246, 170, 30), 10, MathUtil.FromEuler(90, 0, 0));
        RoadPrefabs.AddMesh(root.Transform, "coin_mesh", mb.ToMesh("coin"), Plain, scenery: false);
        BoxCollider trigger = root.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(1.6f, 1.6f, 0.6f);
        trigger.IsTrigger = true;
        return root;
    }

    /// <summary>A level model: the road builder with its authored road (empty for the generated level).</summary>
    public static GameObject Level(string name, string[] roads)
    {
        var root = new GameObject("Level_" + name);
        RoadCreator rc = root.AddComponent<RoadCreator>();
        rc.roadPrefabs = [.. roads];
        return root;
    }

    public static GameObject Ground()
    {
        var root = new GameObject("ground") { Tag = GroundTag };
        var mb = new MeshBuilder().AddPlane(Vector3.Zero, GroundSize, GroundSize, Color.White, 8);

        // Rolling hills in shades of the ground colour (the table's ground colour tints the whole mesh). They
        // stay lower than the road deck, which runs well above the ground.
        var rnd = new Random(7);
        for (int i = 0; i < HillCount; i++)
        {
            float angle = rnd.NextSingle() * MathF.Tau, dist = 120f + (rnd.NextSingle() * 900f);
            var at = new Vector3(MathF.Cos(angle) * dist, 0f, MathF.Sin(angle) * dist);
            float radius = 30f + (rnd.NextSingle() * 70f), height = 6f + (rnd.NextSingle() * 12f);
            float shade = 0.82f + (rnd.NextSingle() * 0.16f);
            var tint = new Color(shade, shade, shade);
            mb.AddFrustum(at + new Vector3(0, height * 0.3f, 0), radius, radius * 0.55f, height * 0.6f, tint, tint * 1.05f, 9);
            mb.AddFrustum(at + new Vector3(0, height * 0.8f, 0), radius * 0.55f, radius * 0.15f, height * 0.4f, tint * 1.04f, tint * 1.08f, 9);
        }

        // The ground receives shadows but casts none: nothing the shadow map covers stands under it (its hills
        // lie far from the road the map follows), and as a caster it would fill the whole map every frame.
        RoadPrefabs.AddMesh(root.Transform, "ground_mesh", mb.ToMesh("ground"), new Material(Color.FromBytes(150, 214, 120), "ground")).CastShadows = false;
        BoxCollider box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(GroundSize, 2f, GroundSize);
        box.Center = new Vector3(0, -1f, 0);
        return root;
    }

    public static GameObject Sun()
    {
        var root = new GameObject("globalLight");
        Light light = root.AddComponent<Light>();
        light.Color = Color.FromBytes(255, 248, 232);
        light.Intensity = 1.1f;
        root.Transform.Rotation = MathUtil.FromEuler(50f, 35f, 0f);
        return root;
    }

    public static GameObject MainCamera()
    {
        var root = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera cam = root.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.FarClipPlane = 600f;

        // Objects on the UI layer (window effects hosted in graphs) are drawn by the UI, and the trucks on the
        // display stages by their own cameras, not by the scene.
        cam.CullingMask = LayerMask.Everything & ~LayerMask.GetMask("UI") & ~ModelLayers.Mask;
        root.AddComponent<CameraCtr>();
        root.AddComponent<GravitySetting>();
        return root;
    }
}
