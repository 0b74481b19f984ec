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
        Register(TrailerPrefab.Path, TrailerPrefab.Build);
        DisplayStage.RegisterAll();

        foreach (TruckStyle style in TruckPrefabs.Styles.Concat(TrafficContent.Styles))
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
