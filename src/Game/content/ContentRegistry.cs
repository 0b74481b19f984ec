using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Registers every authored model of the driving level with the resource loader.</summary>
public static class ContentRegistry
{
    /// <summary>
    /// Road pieces (the catalogue, the road table's rows and connectors, stations and special roads), level
    /// models, trucks (every car-table model), the traffic car, trees, the coin and the scene objects.
    /// Safe to call again: what is registered stays, and after the tables are loaded it adds what they name.
    /// </summary>
    public static void RegisterAll()
    {
        foreach (RoadDesc desc in RoadCatalog.All)
        {
            RegisterRoad(desc);
        }

        foreach (t_roadBean row in GameDataManager.Instance.t_roadContainer.list)
        {
            if (!Resources.HasPrefab("Road/" + row.resName))
            {
                RegisterRoad(RoadCatalog.FromRow(row));
            }

            foreach (string c in row.startConnectRoad.Concat(row.endConnectRoad))
            {
                if (!string.IsNullOrEmpty(c) && !Resources.HasPrefab("Road/" + c))
                {
                    RegisterRoad(RoadCatalog.Connector(c));
                }
            }
        }

        foreach (string station in (string[])[StationPrefabs.Plain, StationPrefabs.Shop, StationPrefabs.Slot])
        {
            string name = station;
            Register("Road/" + name, () => StationPrefabs.Build(name));
        }

        Register("Road/" + RoadCatalog.TruckRoad, () => SpecialRoads.TruckRoad());
        Register("Road/" + RoadCatalog.PushCoinRoad, () => SpecialRoads.PushCoinRoad());

        Register("Level/tongyong", () => EnvPrefabs.Level("tongyong", []));
        for (int i = 0; i < EnvPrefabs.LevelRoads.Length; i++)
        {
            string[] roads = EnvPrefabs.LevelRoads[i];
            string id = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Register("Level/" + id, () => EnvPrefabs.Level(id, roads));
        }

        for (int i = 0; i < 5; i++)
        {
            int kind = i;
            Register("Env/trees" + kind, () => EnvPrefabs.Tree(kind));
        }

        Register("Prop/coin", EnvPrefabs.Coin);
        Register(EnvPrefabs.GroundPath, EnvPrefabs.Ground);
        Register(EnvPrefabs.LightPath, EnvPrefabs.Sun);
        Register(EnvPrefabs.CameraPath, EnvPrefabs.MainCamera);

        foreach (TruckStyle style in TruckPrefabs.Styles.Append(TruckPrefabs.TrafficCar))
        {
            RegisterTruck(style);
        }

        foreach (t_carBean car in GameDataManager.Instance.t_carContainer.list)
        {
            if (!string.IsNullOrEmpty(car.model) && !Resources.HasPrefab("Car/" + car.model))
            {
                RegisterTruck(TruckPrefabs.StyleFor(car.model));
            }
        }
    }

    // Registered once: a second call keeps the built templates (and the instances made from them) as they are.
    private static void Register(string path, Func<GameObject> builder)
    {
        if (!Resources.HasPrefab(path))
        {
            Resources.RegisterPrefab(path, builder);
        }
    }

    private static void RegisterRoad(RoadDesc desc)
    {
        if (desc.Name is RoadCatalog.TruckRoad or RoadCatalog.PushCoinRoad)
        {
            return;
        }

        Register("Road/" + desc.Name, () => RoadPrefabs.Build(desc));
    }

    private static void RegisterTruck(TruckStyle style)
        => Register("Car/" + style.Model, () => TruckPrefabs.Build(style));
}

/// <summary>The trailer road and the coin-pusher road: straight pieces with their stop points.</summary>
internal static class SpecialRoads
{
    private static readonly Material Deco = new(Color.White, "special_deco");

    public static GameObject TruckRoad() => Build(RoadCatalog.TruckRoad, "truckTrigger", Color.FromBytes(255, 176, 46));

    public static GameObject PushCoinRoad()
    {
        GameObject root = Build(RoadCatalog.PushCoinRoad, "pushCoinTrigger", Color.FromBytes(255, 214, 70));
        RoadInfo info = root.GetComponent<RoadInfo>()!;
        Transform t = root.Transform;
        info.pushCoinModel = RoadPrefabs.Node(t, "pushCoinModel", new Vector3(12f, 0f, 26f), MathUtil.LookRotation(-Vector3.UnitX));
        Vector3 cam = new(2f, 9f, 16f);
        info.pushCoinCameraLookPoint = RoadPrefabs.Node(t, "pushCoinCameraLookPoint", cam, MathUtil.LookRotation(new Vector3(12f, 1.5f, 26f) - cam));
        return root;
    }

    /// <summary>
    /// A 50 m straight with exactly two path points (the stop's way back onto the road is inserted between
    /// them), a trigger whose children are the stop points, and "levelPoint" leading back onto the road.
    /// </summary>
    private static GameObject Build(string name, string triggerName, Color signColour)
    {
        RoadCatalog.TryGet(name, out RoadDesc desc);
        GameObject root = RoadPrefabs.Build(desc);
        RoadInfo info = root.GetComponent<RoadInfo>()!;
        Transform t = root.Transform;
        foreach (Transform old in info.navPoints)
        {
            EngineObject.DestroyImmediate(old.GameObject);
        }

        Transform nav = t.Find("navPoints")!;
        info.navPoints = [RoadPrefabs.Node(nav, "1", new Vector3(0, 0, 4f), Quaternion.Identity), RoadPrefabs.Node(nav, "2", info.end.Position, info.end.Rotation)];
        info.offsetWidth = 0f;
        info.noCoin = true;

        var trigger = new GameObject(triggerName);
        trigger.Transform.SetParent(t, false);
        trigger.Transform.LocalPosition = new Vector3(0, 0, 10f);
        BoxCollider box = trigger.AddComponent<BoxCollider>();
        box.Size = new Vector3(9f, 5f, 2f);
        box.Center = new Vector3(0, 2.5f, 0);
        box.IsTrigger = true;
        RoadPrefabs.Node(trigger.Transform, "stop", new Vector3(0, 0, 14f), Quaternion.Identity);

        Transform level = RoadPrefabs.Node(t, "levelPoint", Vector3.Zero, Quaternion.Identity);
        RoadPrefabs.Node(level, "1", new Vector3(0, 0, 34f), Quaternion.Identity);
        RoadPrefabs.Node(level, "2", new Vector3(0, 0, 44f), Quaternion.Identity);

        // A sign gantry over the stop.
        var mb = new MeshBuilder();
        foreach (int side in (ReadOnlySpan<int>)[-1, 1])
        {
            mb.AddBox(new Vector3(side * 5.2f, 3f, 24f), new Vector3(0.4f, 6f, 0.4f), Color.FromBytes(245, 245, 245));
        }

        mb.AddBox(new Vector3(0, 6.2f, 24f), new Vector3(11f, 1.4f, 0.4f), signColour);
        RoadPrefabs.AddMesh(t, "stop_gantry", mb.ToMesh(name + "_gantry"), Deco);
        return root;
    }
}
