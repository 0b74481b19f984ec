/*
 * Builds a fixed outdoor scene in code, with no textures or model files: Build sets the fog and
 * ambient light, creates a camera and a sun, then hangs the props under one root object. The mesh
 * methods assemble coloured primitives with MeshBuilder, and Add turns each resulting mesh into an
 * object with a filter and a renderer. One material and one seeded random generator are created in
 * Build and passed down, so props can share batches and the layout repeats from run to run. After
 * Build returns, Spin keeps the plate turning and ShowcaseEffects replays the particles.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Desktop;

/// <summary>
/// The scene shown until the driving level exists: a stretch of country road with a delivery truck turning on
/// a display plate, crates, trees and rocks, under a warm sun with sky-coloured fog.
/// </summary>
public static class Showcase
{
    // Palette
    private static readonly Color Sky = Color.FromBytes(158, 212, 245);
    private static readonly Color Grass = Color.FromBytes(134, 200, 100);
    private static readonly Color GrassDark = Color.FromBytes(116, 184, 92);
    private static readonly Color Road = Color.FromBytes(92, 98, 112);
    private static readonly Color Stripe = Color.FromBytes(250, 246, 230);
    private static readonly Color Curb = Color.FromBytes(236, 214, 170);
    private static readonly Color CabRed = Color.FromBytes(232, 76, 61);
    private static readonly Color CargoCream = Color.FromBytes(250, 236, 200);
    private static readonly Color Tyre = Color.FromBytes(52, 54, 64);
    private static readonly Color Hub = Color.FromBytes(210, 214, 222);
    private static readonly Color Glass = Color.FromBytes(120, 190, 230);
    private static readonly Color Plate = Color.FromBytes(255, 196, 70);
    private static readonly Color PlateSide = Color.FromBytes(226, 150, 50);
    private static readonly Color Trunk = Color.FromBytes(150, 102, 70);
    private static readonly Color[] Leaves = [Color.FromBytes(70, 170, 90), Color.FromBytes(92, 190, 96), Color.FromBytes(56, 150, 88)];
    private static readonly Color[] Crates = [Color.FromBytes(255, 170, 60), Color.FromBytes(90, 160, 240), Color.FromBytes(250, 110, 130), Color.FromBytes(120, 210, 170)];
    private static readonly Color Rock = Color.FromBytes(176, 180, 192);

    /// <summary>Builds the scene into the world (camera, sun, fog and the props).</summary>
    public static void Build()
    {
        SetUpAtmosphere();
        AddCamera();
        AddSun();

        // Keep this a single instance: StaticBatches groups renderers by material reference, so a
        // separate material per prop would leave each one as its own draw call. Colour differences
        // live in the mesh vertices instead.
        var shared = new Material("vertex colour");
        var root = new GameObject("Showcase");
        // Ground and road share the same shadow flags, so they fall into one batch group, apart
        // from the shadow-casting props.
        Add(root, "Ground", GroundMesh(), shared, castShadows: false);
        Add(root, "Road", RoadMesh(), shared, castShadows: false);
        AddDisplayPlate(root, shared);

        // One generator for every prop, drawn from in the same order each time, so the scene never changes.
        var rnd = new Random(7);
        AddCrates(root, shared, rnd);
        AddTrees(root, shared, rnd);
        AddCones(root, shared);
        AddRocks(root, shared, rnd);
        ShowcaseEffects.Build(root);
    }

    private static void SetUpAtmosphere()
    {
        RenderSettings.AmbientLight = new Color(0.47f, 0.51f, 0.62f);
        RenderSettings.Fog = true;
        // Matches the camera's background colour, so distant geometry fades into the sky instead
        // of ending at a visible edge. Change both together.
        RenderSettings.FogColor = Sky;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 22f;
        // Linear fog is half strength midway, at 22 + 58 / 2 = 51 units. It is complete at 80,
        // well before the ground's far edge at z = 120 and the camera's far plane at 200.
        RenderSettings.FogEndDistance = 80f;
    }

    private static void AddCamera()
    {
        var cameraGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = cameraGo.AddComponent<Camera>();
        camera.BackgroundColor = Sky;
        camera.FieldOfView = 50f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 200f;
        cameraGo.Transform.Position = new Vector3(0f, 7.2f, -7.5f);
        // Must follow the position assignment, because the direction is worked out from where the
        // camera stands. The target is just above the plate, whose centre is at z = 4.
        cameraGo.Transform.LookAt(new Vector3(0f, 0.9f, 4.2f));
    }

    private static void AddSun()
    {
        var sunGo = new GameObject("Sun");
        Light sun = sunGo.AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 0.8f;
        sun.Shadows = LightShadows.Soft;
        sun.ShadowStrength = 0.55f;
        // ShadowMath halves this to get the radius of the shadowed square, so at a reach of 1 it
        // extends 25 units each way from its centre. A larger value spreads the same map over more
        // ground and coarsens the shadows.
        sun.ShadowDistance = 50f;
        sunGo.Transform.Rotation = MathUtil.FromEuler(52f, -35f, 0f);
    }

    /// <summary>The turning plate with the truck on it.</summary>
    private static void AddDisplayPlate(GameObject root, Material shared)
    {
        // The two discs stack without a gap: the lower spans y 0 to 0.24, the upper 0.24 to 0.30.
        // Not static, because the plate turns every frame and a batch holds vertices already baked
        // into world space.
        GameObject plate = Add(root, "Display Plate", new MeshBuilder()
            .AddCylinder(new Vector3(0, 0.12f, 0), 2.6f, 0.24f, PlateSide, Plate, 28)
            .AddCylinder(new Vector3(0, 0.27f, 0), 2.3f, 0.06f, Plate, Color.FromBytes(255, 222, 120), 28)
            .ToMesh("plate"), shared, isStatic: false);
        plate.Transform.Position = new Vector3(0, 0, 4f);
        plate.AddComponent<Spin>().DegreesPerSecond = 28f;
        GameObject truck = Add(plate, "Truck", TruckMesh(), shared, isStatic: false);
        // Parented to the plate, so the truck turns with it. The height of 0.3 is the top of the
        // upper disc, and the wheels in TruckMesh touch y = 0, so they rest on it.
        truck.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        truck.Transform.LocalRotation = MathUtil.FromEuler(0, 35f, 0);
    }

    private static void AddCrates(GameObject root, Material shared, Random rnd)
    {
        (Vector3 Pos, float Size)[] crates =
        [
            (new Vector3(-3.7f, 0, 11.0f), 1.0f), (new Vector3(-4.5f, 0, 12.1f), 0.8f), (new Vector3(-3.8f, 1.0f, 11.1f), 0.7f),
            (new Vector3(3.6f, 0, 8.6f), 0.9f), (new Vector3(4.3f, 0, 9.8f), 0.75f),
        ];
        // The third crate is stacked: its y of 1.0 is the top of the first crate, which has size
        // 1.0. Resizing the first means moving the third.
        for (int i = 0; i < crates.Length; i++)
        {
            (Vector3 p, float s) = crates[i];
            // Colours wrap round, so the fifth crate reuses the first of the four.
            Color c = Crates[i % Crates.Length];
            // The box is centred at half its size, which puts its base at y = 0 and lets the
            // position mean where the crate stands. The band is 4% wider than the box so that its
            // faces stand clear of the crate's and don't flicker against them.
            Mesh crate = new MeshBuilder()
                .AddBox(new Vector3(0, s * 0.5f, 0), new Vector3(s, s, s), c * 1.08f, c, c * 0.7f)
                .AddBox(new Vector3(0, s * 0.5f, 0), new Vector3(s * 1.04f, s * 0.18f, s * 1.04f), c * 0.8f)
                .ToMesh("crate");
            GameObject go = Add(root, "Crate " + i, crate, shared);
            go.Transform.Position = p;
            // The upper bound of Next is exclusive, so the turn is a whole number from -25 to 24
            // degrees.
            go.Transform.Rotation = MathUtil.FromEuler(0, rnd.Next(-25, 25), 0);
        }
    }

    private static void AddTrees(GameObject root, Material shared, Random rnd)
    {
        Vector3[] trees =
        [
            new(-6.5f, 0, 3f), new(-8.5f, 0, 7.5f), new(-5.8f, 0, 11f), new(-9.5f, 0, 14f), new(-7f, 0, 19f), new(-11f, 0, 2f),
            new(6.8f, 0, 5.5f), new(9f, 0, 9f), new(6.2f, 0, 13.5f), new(10.5f, 0, 17f), new(7.5f, 0, 22f), new(11f, 0, 3f),
            new(-13f, 0, 24f), new(13f, 0, 27f), new(-4.5f, 0, 28f), new(5f, 0, 31f),
        ];
        for (int i = 0; i < trees.Length; i++)
        {
            // Heights run from 2.2 up to just under 3.8. Each tree draws its height first and its
            // turn second; swapping or adding a draw changes the later trees and the rocks too.
            float h = 2.2f + ((float)rnd.NextDouble() * 1.6f);
            // Shape and colour both repeat every three trees, so round trees (0, 3, 6...) take the
            // first leaf colour and the conical ones the other two.
            GameObject tree = Add(root, "Tree " + i, TreeMesh(h, Leaves[i % Leaves.Length], i % 3 == 0), shared);
            tree.Transform.Position = trees[i];
            tree.Transform.Rotation = MathUtil.FromEuler(0, rnd.Next(0, 360), 0);
        }
    }

    private static void AddCones(GameObject root, Material shared)
    {
        // ShowcaseEffects.DustSpots repeats these x and z values to puff dust at the cones, so
        // move a cone in both places.
        Vector3[] cones = [new(-1.9f, 0, -1.2f), new(1.9f, 0, -1.2f), new(-2.15f, 0, 0.6f), new(2.15f, 0, 0.6f)];
        for (int i = 0; i < cones.Length; i++)
        {
            GameObject cone = Add(root, "Cone " + i, ConeMesh(), shared);
            cone.Transform.Position = cones[i];
        }
    }

    private static void AddRocks(GameObject root, Material shared, Random rnd)
    {
        Vector3[] rocks = [new(-5f, 0, -4f), new(5.5f, 0, 1.2f), new(-7.5f, 0, 9f), new(8.5f, 0, 12f), new(3.8f, 0, 18f)];
        for (int i = 0; i < rocks.Length; i++)
        {
            float r = 0.45f + ((float)rnd.NextDouble() * 0.5f);
            // The centre sits at 0.45 of the radius, so the lower part of the sphere is buried and
            // the rock looks embedded in the ground. The uneven scale below flattens it and
            // stretches it sideways.
            GameObject rock = Add(root, "Rock " + i, new MeshBuilder().AddSphere(new Vector3(0, r * 0.45f, 0), r, Rock, 7, 4).ToMesh("rock"), shared);
            rock.Transform.Position = rocks[i];
            rock.Transform.LocalScale = new Vector3(1.3f, 0.8f, 1f);
            rock.Transform.Rotation = MathUtil.FromEuler(0, rnd.Next(0, 360), 0);
        }
    }


    /// <summary>
    /// Callers place the object after this returns but still within Build. That matters for static
    /// props: one whose transform changes after StaticBatches has recorded it is treated as moving
    /// and loses batching for good.
    /// </summary>
    private static GameObject Add(GameObject parent, string name, Mesh mesh, Material material, bool castShadows = true, bool isStatic = true)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.CastShadows = castShadows;
        r.Static = isStatic;
        return go;
    }

    private static Mesh GroundMesh()
    {
        // A checker of two grass tones reads as fields from above without any texture.
        var b = new MeshBuilder();
        const int cells = 12;
        const float size = 160f;
        float cell = size / cells;
        for (int i = 0; i < cells; i++)
        {
            for (int j = 0; j < cells; j++)
            {
                // Centre of the cell, with the whole field pushed 40 units ahead of the camera.
                // The ground therefore covers x from -80 to 80 and z from -40 to 120.
                var c = new Vector3(-size / 2 + (cell * (i + 0.5f)), 0, -size / 2 + (cell * (j + 0.5f)) + 40f);
                b.AddPlane(c, cell, cell, ((i + j) & 1) == 0 ? Grass : GrassDark);
            }
        }

        return b.ToMesh("ground");
    }

    private static Mesh RoadMesh()
    {
        var b = new MeshBuilder();
        // The layers are raised in small steps (ground 0, road 0.02, curbs 0.03, stripes 0.035) so
        // that overlapping planes don't fight for the same depth. The road's edge at x = 2.6 is
        // where the curb, 0.4 wide around 2.8, begins.
        b.AddPlane(new Vector3(0, 0.02f, 40f), 5.2f, 150f, Road);
        b.AddPlane(new Vector3(-2.8f, 0.03f, 40f), 0.4f, 150f, Curb);
        b.AddPlane(new Vector3(2.8f, 0.03f, 40f), 0.4f, 150f, Curb);
        for (float z = -30f; z < 110f; z += 3f)
        {
            // Stripe centres fall on multiples of 3, so this drops the ones at z = 3 and z = 6.
            // The plate covers 1.4 to 6.6; the stripe at 0 ends at 0.75 and stays.
            if (z > 0.5f && z < 7.5f)
            {
                continue; // the display plate sits on the road here
            }

            b.AddPlane(new Vector3(0, 0.035f, z), 0.18f, 1.5f, Stripe);
        }

        return b.ToMesh("road");
    }

    internal static Mesh TruckMesh()
    {
        var b = new MeshBuilder();

        // Cab at the front (+Z), cargo box behind.
        b.AddBox(new Vector3(0, 1.05f, 1.35f), new Vector3(1.7f, 1.3f, 1.2f), CabRed * 1.05f, CabRed, CabRed * 0.7f);
        // The cab's front face is at z = 1.95 and the glass reaches 2.0, so the windscreen stands
        // proud of it.
        b.AddBox(new Vector3(0, 1.25f, 1.97f), new Vector3(1.45f, 0.55f, 0.06f), Glass);
        b.AddBox(new Vector3(0, 0.62f, 2.0f), new Vector3(1.75f, 0.3f, 0.1f), Hub);
        b.AddBox(new Vector3(0, 0.55f, 0.0f), new Vector3(1.5f, 0.22f, 4.0f), Tyre);
        b.AddBox(new Vector3(0, 1.35f, -0.75f), new Vector3(1.85f, 1.6f, 2.6f), CargoCream * 1.02f, CargoCream, CargoCream * 0.75f);
        b.AddBox(new Vector3(0, 1.35f, -0.75f), new Vector3(1.9f, 0.25f, 2.64f), CabRed);

        // Cylinders stand upright by default; a quarter turn about Z lays them along X as wheels.
        Quaternion axle = MathUtil.FromEuler(0, 0, 90f);
        foreach (float z in new[] { 1.3f, -0.4f, -1.5f })
        {
            foreach (float x in new[] { -0.85f, 0.85f })
            {
                b.AddCylinder(new Vector3(x, 0.42f, z), 0.42f, 0.32f, Tyre, Tyre, 12, axle);
                // Scaling x by 1.2 pushes the hub outwards on either side: it ends at 1.04, just
                // beyond the tyre's outer face at 1.01.
                b.AddCylinder(new Vector3(x * 1.2f, 0.42f, z), 0.2f, 0.04f, Hub, Hub, 8, axle);
            }
        }

        return b.ToMesh("truck");
    }

    private static Mesh ConeMesh()
    {
        Color orange = Color.FromBytes(255, 120, 40);
        // The pieces meet at y = 0.08, 0.36 and 0.48, and each radius continues the one below
        // (0.14, then 0.1), so the outline tapers without steps. Changing one height means
        // shifting the centres above it.
        return new MeshBuilder()
            .AddBox(new Vector3(0, 0.04f, 0), new Vector3(0.5f, 0.08f, 0.5f), orange * 0.9f)
            .AddFrustum(new Vector3(0, 0.22f, 0), 0.2f, 0.14f, 0.28f, orange, orange, 10)
            .AddFrustum(new Vector3(0, 0.42f, 0), 0.14f, 0.1f, 0.12f, Stripe, Stripe, 10)
            .AddCone(new Vector3(0, 0.6f, 0), 0.1f, 0.24f, orange, 10)
            .ToMesh("cone");
    }

    private static Mesh TreeMesh(float height, Color leaves, bool round)
    {
        var b = new MeshBuilder();
        // The foliage is placed relative to the trunk top and overshoots the nominal height: for a
        // height of 3 the trunk ends at 1.05 and the upper cone's tip is near 3.59.
        float trunk = height * 0.35f;
        b.AddCylinder(new Vector3(0, trunk * 0.5f, 0), 0.16f, trunk, Trunk, 6);
        if (round)
        {
            b.AddSphere(new Vector3(0, trunk + (height * 0.3f), 0), height * 0.38f, leaves, 8, 5);
        }
        else
        {
            b.AddCone(new Vector3(0, trunk + (height * 0.3f), 0), height * 0.38f, height * 0.6f, leaves, 7);
            b.AddCone(new Vector3(0, trunk + (height * 0.62f), 0), height * 0.28f, height * 0.45f, leaves * 1.08f, 7);
        }

        return b.ToMesh("tree");
    }

    /// <summary>Turns its object about the up axis.</summary>
    public sealed class Spin : MonoBehaviour
    {
        public float DegreesPerSecond { get; set; } = 30f;

        protected override void Update()
        {
            // Scaling by the frame time keeps the speed independent of frame rate; at the plate's
            // 28 degrees per second a full turn takes about 12.9 seconds.
            Transform.Rotate(new Vector3(0f, DegreesPerSecond * Time.DeltaTime, 0f));
        }
    }
}
