using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Registers the road props that carry triggers (coins, boost pads, bombs, deadly blocks, pits and spinners,
/// bumps) and gives the stations, both special roads and the ground their triggers. Call after
/// <see cref="ContentRegistry.RegisterAll"/>; safe to call again.
/// </summary>
public static class TriggerContent
{
    public const string Pit = LevelPieces.Pit;
    public const string Slider = LevelPieces.Slider;
    public const string Spinner = LevelPieces.Spinner;
    public const string Bomb = LevelPieces.Bomb;
    public const string BoostPad = LevelPieces.BoostPad;
    public const string Bump = LevelPieces.Bump;

    private const float TriggerHeight = 2.5f;

    // The kill volume covers the whole ground plane.
    private const float GroundKillSize = 3000f;

    private static readonly Material Props = new(Color.White, "trigger_props");
    private static readonly Material Glow = new(Color.White, "trigger_glow") { Unlit = true };

    public static void RegisterAll()
    {
        foreach (string station in (string[])[StationPrefabs.Plain, StationPrefabs.Shop, StationPrefabs.Slot])
        {
            string name = station;
            Resources.RegisterPrefab("Road/" + name, () => Arm<EnterStationTrigger>(StationPrefabs.Build(name), "stationTrigger"));
        }

        Resources.RegisterPrefab("Road/" + RoadCatalog.TruckRoad, () => Arm<EnterTruckTrigger>(SpecialRoads.TruckRoad(), "truckTrigger"));
        Resources.RegisterPrefab("Road/" + RoadCatalog.PushCoinRoad, () => Arm<EnterPushCoinTrigger>(SpecialRoads.PushCoinRoad(), "pushCoinTrigger"));
        Resources.RegisterPrefab("Prop/coin", Coin);
        Resources.RegisterPrefab(EnvPrefabs.GroundPath, Ground);

        Resources.RegisterPrefab("Prop/" + Pit, PitProp);
        Resources.RegisterPrefab("Prop/" + Slider, SliderProp);
        Resources.RegisterPrefab("Prop/" + Spinner, SpinnerProp);
        Resources.RegisterPrefab("Prop/" + Bomb, BombProp);
        Resources.RegisterPrefab("Prop/" + BoostPad, BoostPadProp);
        Resources.RegisterPrefab("Prop/" + Bump, BumpProp);
    }

    private static GameObject Arm<T>(GameObject root, string triggerName)
        where T : Component, new()
    {
        if (root.Transform.Find(triggerName) is { } trigger)
        {
            trigger.GameObject.AddComponent<T>();
        }
        else
        {
            Log.Error(root.Name + ": no " + triggerName);
        }

        return root;
    }

    private static GameObject Coin()
    {
        GameObject coin = EnvPrefabs.Coin();
        coin.AddComponent<CarHitCoinTrigger>();
        ModelRotate spin = coin.AddComponent<ModelRotate>();
        spin.axies = Vector3.UnitY;
        spin.speed = 180f;
        return coin;
    }

    /// <summary>The ground plane with a kill volume over it: a car that falls off the road dies there.</summary>
    private static GameObject Ground()
    {
        GameObject ground = EnvPrefabs.Ground();
        var kill = new GameObject("groundTrigger");
        kill.Transform.SetParent(ground.Transform, false);
        kill.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        BoxCollider box = kill.AddComponent<BoxCollider>();
        box.Size = new Vector3(GroundKillSize, 3f, GroundKillSize);
        box.IsTrigger = true;
        kill.AddComponent<GroundTrigger>();
        return ground;
    }

    // ---- props, built around their origin on the road surface (x across, z along) ----

    private static GameObject Root(string name, HazardKind kind)
    {
        var root = new GameObject(name) { Tag = "Adorn" };
        root.AddComponent<RoadHazard>().kind = kind;
        return root;
    }

    private static BoxCollider Volume(GameObject go, Vector3 centre, Vector3 size, bool trigger = true)
    {
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Center = centre;
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A dark hole with a striped rim, 4 m across, on one side of the road.</summary>
    private static GameObject PitProp()
    {
        GameObject root = Root(Pit, HazardKind.Side);
        var mb = new MeshBuilder()
            .AddBox(new Vector3(0, 0.02f, 0), new Vector3(4f, 0.04f, 5f), Color.FromBytes(28, 24, 36))
            .AddBox(new Vector3(0, 0.03f, 0), new Vector3(3.2f, 0.04f, 4.2f), Color.FromBytes(12, 10, 18));
        for (int i = 0; i < 6; i++)
        {
            Color c = i % 2 == 0 ? Color.FromBytes(255, 200, 40) : Color.FromBytes(40, 40, 46);
            float z = -2.5f + 0.42f + (i * 0.83f);
            mb.AddBox(new Vector3(-2.05f, 0.05f, z), new Vector3(0.16f, 0.1f, 0.83f), c);
            mb.AddBox(new Vector3(2.05f, 0.05f, z), new Vector3(0.16f, 0.1f, 0.83f), c);
        }

        RoadPrefabs.AddMesh(root.Transform, "pit_mesh", mb.ToMesh(Pit), Props).CastShadows = false;
        Volume(root, new Vector3(0, TriggerHeight / 2f, 0), new Vector3(3.6f, TriggerHeight, 4.4f));
        root.AddComponent<CarDeadTrigger>().cause = CrashCause.Pit;
        return root;
    }

    /// <summary>A striped block that slides across the road.</summary>
    private static GameObject SliderProp()
    {
        GameObject root = Root(Slider, HazardKind.Slider);
        var block = new GameObject("block");
        block.Transform.SetParent(root.Transform, false);
        var mb = new MeshBuilder().AddBox(new Vector3(0, 0.8f, 0), new Vector3(1.6f, 1.6f, 1.2f), Color.FromBytes(240, 70, 60));
        for (int i = 0; i < 3; i++)
        {
            mb.AddBox(new Vector3(-0.55f + (i * 0.55f), 0.8f, 0.61f), new Vector3(0.22f, 1.4f, 0.02f), Color.FromBytes(255, 255, 255));
            mb.AddBox(new Vector3(-0.55f + (i * 0.55f), 0.8f, -0.61f), new Vector3(0.22f, 1.4f, 0.02f), Color.FromBytes(255, 255, 255));
        }

        mb.AddSphere(new Vector3(0, 1.75f, 0), 0.2f, Color.FromBytes(255, 220, 60), 8, 5);
        RoadPrefabs.AddMesh(block.Transform, "block_mesh", mb.ToMesh(Slider), Props, scenery: false);
        Volume(block, new Vector3(0, 0.8f, 0), new Vector3(1.6f, 1.6f, 1.2f));
        block.AddComponent<CarDeadTrigger>();
        LocalPingpongMove slide = block.AddComponent<LocalPingpongMove>();
        slide.moveDir = Vector3.UnitX;
        slide.width = 3f;
        slide.speed = 2f;
        root.GetComponent<RoadHazard>()!.moving = block.Transform;

        // Rails at both road edges.
        var rails = new MeshBuilder();
        foreach (int s in (ReadOnlySpan<int>)[-1, 1])
        {
            rails.AddBox(new Vector3(s * 4.3f, 0.4f, 0), new Vector3(0.3f, 0.8f, 0.3f), Color.FromBytes(60, 62, 74));
            rails.AddBox(new Vector3(s * 4.3f, 0.85f, 0), new Vector3(0.36f, 0.1f, 0.36f), Color.FromBytes(255, 200, 40));
        }

        RoadPrefabs.AddMesh(root.Transform, "rails", rails.ToMesh(Slider + "_rails"), Props);
        return root;
    }

    /// <summary>A spinning bar on a post at the road side; its sweep covers that side of the road.</summary>
    private static GameObject SpinnerProp()
    {
        GameObject root = Root(Spinner, HazardKind.Side);
        var post = new MeshBuilder()
            .AddCylinder(new Vector3(0, 0.6f, 0), 0.35f, 1.2f, Color.FromBytes(60, 62, 74), Color.FromBytes(255, 200, 40), 10);
        RoadPrefabs.AddMesh(root.Transform, "post", post.ToMesh(Spinner + "_post"), Props);
        var rotor = new GameObject("rotor");
        rotor.Transform.SetParent(root.Transform, false);
        rotor.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var arm = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(4.4f, 0.5f, 0.5f), Color.FromBytes(255, 150, 40));
        arm.AddBox(new Vector3(2.2f, 0, 0), new Vector3(0.6f, 0.7f, 0.7f), Color.FromBytes(230, 60, 60));
        arm.AddBox(new Vector3(-2.2f, 0, 0), new Vector3(0.6f, 0.7f, 0.7f), Color.FromBytes(230, 60, 60));
        RoadPrefabs.AddMesh(rotor.Transform, "arm", arm.ToMesh(Spinner + "_arm"), Props, scenery: false);
        Volume(rotor, Vector3.Zero, new Vector3(4.6f, 1.2f, 0.7f));
        rotor.AddComponent<CarDeadTrigger>().cause = CrashCause.Rotor;
        ModelRotate spin = rotor.AddComponent<ModelRotate>();
        spin.axies = Vector3.UnitY;
        spin.speed = 120f;
        return root;
    }

    /// <summary>A round mine with a blinking cap; driving into it blows the truck (and its goods) about.</summary>
    private static GameObject BombProp()
    {
        GameObject root = Root(Bomb, HazardKind.Bomb);
        var mb = new MeshBuilder().AddSphere(new Vector3(0, 0.7f, 0), 0.7f, Color.FromBytes(50, 52, 64), 10, 7);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            var d = new Vector3(MathF.Cos(a), 0.3f, MathF.Sin(a));
            mb.AddCone(new Vector3(0, 0.7f, 0) + (Vector3.Normalize(d) * 0.7f), 0.12f, 0.3f, Color.FromBytes(80, 82, 96), 5,
                MathUtil.FromToRotation(Vector3.UnitY, Vector3.Normalize(d)));
        }

        mb.AddCone(new Vector3(0, 1.45f, 0), 0.12f, 0.3f, Color.FromBytes(80, 82, 96), 5);
        RoadPrefabs.AddMesh(root.Transform, "bomb_mesh", mb.ToMesh(Bomb), Props, scenery: false);
        var cap = new MeshBuilder().AddSphere(new Vector3(0, 1.42f, 0), 0.16f, Color.FromBytes(255, 60, 50), 8, 5);
        RoadPrefabs.AddMesh(root.Transform, "bomb_cap", cap.ToMesh(Bomb + "_cap"), Glow, scenery: false);
        Volume(root, new Vector3(0, 1f, 0), new Vector3(3f, 2f, 3f));
        BoomTrigger boom = root.AddComponent<BoomTrigger>();
        boom.force = 9000f;
        boom.radius = 6f;
        return root;
    }

    /// <summary>A glowing arrow pad across the road.</summary>
    private static GameObject BoostPadProp()
    {
        GameObject root = Root(BoostPad, HazardKind.Boost);
        var mb = new MeshBuilder().AddBox(new Vector3(0, 0.03f, 0), new Vector3(6f, 0.05f, 4f), Color.FromBytes(40, 170, 255));
        for (int i = 0; i < 3; i++)
        {
            float z = -1.2f + (i * 1.2f);
            foreach (int s in (ReadOnlySpan<int>)[-1, 1])
            {
                mb.AddBox(new Vector3(s * 0.7f, 0.07f, z), new Vector3(1.8f, 0.04f, 0.35f), Color.FromBytes(255, 255, 255),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * 0.7f));
            }
        }

        RoadPrefabs.AddMesh(root.Transform, "pad_mesh", mb.ToMesh(BoostPad), Glow).CastShadows = false;
        Volume(root, new Vector3(0, 1.5f, 0), new Vector3(7f, 3f, 4f));
        root.AddComponent<AddSpeedTrigger>();
        return root;
    }

    // The bump's solid curve: a circle this wide sunk so that 0.12 m stands above the road.
    private const float BumpRadius = 0.3f;

    /// <summary>A low striped bump across the road: trucks bounce over it (and goods may jump off).</summary>
    private static GameObject BumpProp()
    {
        GameObject root = Root(Bump, HazardKind.Bump);
        root.Tag = "Untagged";
        var mb = new MeshBuilder();
        for (int i = 0; i < 8; i++)
        {
            Color c = i % 2 == 0 ? Color.FromBytes(255, 210, 40) : Color.FromBytes(40, 40, 46);
            mb.AddBox(new Vector3(-3.5f + (i * 1f), 0.12f, 0), new Vector3(1f, 0.24f, 0.7f), c);
        }

        RoadPrefabs.AddMesh(root.Transform, "bump_mesh", mb.ToMesh(Bump), Props);
        // The solid part is half the painted height and rounded, the top of a wide log sunk in the road: a slow
        // truck rolls over it, and a chassis that meets it low rides up its curve instead of butting an edge.
        CapsuleCollider hump = root.AddComponent<CapsuleCollider>();
        hump.Direction = 0;
        hump.Radius = BumpRadius;
        hump.Height = 8f;
        hump.Center = new Vector3(0, 0.12f - BumpRadius, 0);
        root.AddComponent<CarImpactTrigger>();
        return root;
    }
}
