using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>One built driving scene: road, ground, light, camera and the truck at the start station.</summary>
internal sealed class DriveSession
{
    // The ground lies this far below the lowest road end.
    private const float GroundDrop = 25f;

    // A truck this far to the side of its path has left a 9 m road.
    private const float OffRoadSide = 4f;

    private static readonly Color DefaultRoad = Color.FromBytes(98, 106, 124);
    private static readonly Color DefaultFog = Color.FromBytes(176, 222, 246);
    private static readonly Color DefaultGround = Color.FromBytes(150, 214, 120);

    private DriveSession(RoadCreator creator, Car truck, GameObject ground, CameraCtr camera, GameObject light)
    {
        Light = light;
        Creator = creator;
        Truck = truck;
        Ground = ground;
        Camera = camera;
    }

    public RoadCreator Creator { get; }

    public Car Truck { get; }

    public GameObject Ground { get; }

    public CameraCtr Camera { get; }

    public GameObject Light { get; }

    /// <summary>Removes everything this session built (at the end of the frame).</summary>
    public void Destroy()
    {
        foreach (EngineObject? o in (EngineObject?[])[Creator ? Creator.GameObject : null, Truck ? Truck.GameObject : null, Ground, Camera ? Camera.GameObject : null, Light])
        {
            if (o)
            {
                EngineObject.Destroy(o);
            }
        }
    }

    /// <summary>A generated road of exactly <paramref name="segments"/> segments, stations included.</summary>
    public static DriveSession BuildWithSegments(int level, int seed, int segments, bool traffic = false)
    {
        var rnd = new Random(seed);
        ContentRegistry.RegisterAll();
        var names = new List<string>();
        while (names.Count < segments - 2)
        {
            foreach (string n in RoadGen.Names(level + names.Count, rnd))
            {
                if (names.Count < segments - 2)
                {
                    names.Add(n);
                }
            }
        }

        return Build(level, seed, null, names, traffic: traffic);
    }

    public static DriveSession Build(int level, int seed, string? truckModel = null, List<string>? names = null,
        Action<RoadCreator>? special = null, bool roundRoad = false, bool traffic = false)
    {
        ContentRegistry.RegisterAll();
        var rnd = new Random(seed);
        Rand.SetSeed(seed);
        GameObject ground = ResHelper.InstantiateResourcesModel(EnvPrefabs.GroundPath)!;
        GameObject light = ResHelper.InstantiateResourcesModel(EnvPrefabs.LightPath)!;
        CameraCtr camera = ResHelper.InstantiateResourcesModel(EnvPrefabs.CameraPath)!.GetComponent<CameraCtr>()!;

        string levelPath = level >= 1 && level <= EnvPrefabs.LevelRoads.Length ? "Level/" + level : "Level/tongyong";
        GameObject model = ResHelper.InstantiateResourcesModel(levelPath)!;
        model.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        RoadCreator rc = model.GetComponent<RoadCreator>()!;
        rc.roadPrefabs = names ?? RoadGen.Names(level, rnd);
        special?.Invoke(rc);
        rc.Create(level, true, roundRoad);
        if (!traffic)
        {
            // A bare drive tests the road and the truck: the pieces keep their traffic creators but place no cars.
            foreach (AICarCreator creator in rc.GameObject.GetComponentsInChildren<AICarCreator>())
            {
                creator.count = 0;
            }
        }
        ground.Transform.Position = new Vector3(0, rc.lowHigh - GroundDrop, 0);

        ApplyColours(rc, ground, camera, rnd);

        string model2 = truckModel ?? FirstTruckModel();
        Car truck = ResHelper.InstantiateResourcesModel("Car/" + model2)!.GetComponent<Car>()!;
        Transform init = rc.GetCarInitTrasn()!;
        truck.Transform.SetPositionAndRotation(init.Position + (init.Up * 0.1f), init.Rotation);
        truck.curRoadInfo = rc.GetFirtRoad();
        truck.curRoadNavPointIndex = 0;
        DriveScene.Current.FallbackCar = truck;
        DriveScene.Current.FallbackGround = ground;
        camera.SetFollowType(CameraCtr.FollowType.Normal, true);
        return new DriveSession(rc, truck, ground, camera, light);
    }

    private static string FirstTruckModel()
    {
        List<t_carBean> cars = GameDataManager.Instance.t_carContainer.list;
        return cars.Count > 0 && !string.IsNullOrEmpty(cars[0].model) ? cars[0].model : TruckPrefabs.Styles[0].Model;
    }

    private static void ApplyColours(RoadCreator rc, GameObject ground, CameraCtr camera, Random rnd)
    {
        Color road = DefaultRoad, fog = DefaultFog, soil = DefaultGround;
        List<t_envColorBean> rows = GameDataManager.Instance.t_envColorContainer.list;
        if (rows.Count > 0)
        {
            t_envColorBean row = rows[rnd.Next(rows.Count)];
            road = Parse(row.road, road);
            fog = Parse(row.fog, fog);
            soil = Parse(row.ground, soil);
        }

        rc.SetColor(road);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = fog;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 90f;
        RenderSettings.FogEndDistance = 420f;
        RenderSettings.AmbientLight = new Color(0.55f, 0.58f, 0.66f);
        if (camera.cam is not null)
        {
            camera.cam.BackgroundColor = fog;
        }

        foreach (MeshRenderer r in ground.GetComponentsInChildren<MeshRenderer>())
        {
            ContentParts.SetRendererColor(r, soil);
        }
    }

    private static Color Parse(string hex, Color fallback) => Color.TryParseHtml("#" + hex, out Color c) ? c : fallback;

    /// <summary>Speed limit a careful driver keeps now: the lower of this piece's and the next piece's safe speed.</summary>
    public static float CarefulLimit(Car car)
    {
        RoadInfo? road = car.curRoadInfo;
        if (road is null)
        {
            return 8f;
        }

        float limit = RoadCatalog.SafeSpeed(road.Name);
        if (road.nextRoadInfo is { } next)
        {
            float toEnd = Vector3.Distance(car.Transform.Position, road.end.Position);
            if (toEnd < 25f)
            {
                limit = MathF.Min(limit, RoadCatalog.SafeSpeed(next.Name));
            }
        }

        return MathF.Min(limit, car.maxSpeedForward);
    }

    /// <summary>Once the truck rolls onto the end station, it drives to the unload point.</summary>
    public void CheckEndStation()
    {
        Car car = Truck;
        if (car.state == CarState.Drive && car.curRoadInfo is { isLevelEnd: true } end && end.uploadCarPoint is { } point)
        {
            car.MoveToTransform([point], StopType.EnterUnloadPos, false, false);
        }
    }

    public bool Arrived => Truck.state == CarState.Upload;

    /// <summary>
    /// Drives like a careful player: throttle held from the start station, the speed limit lowered to what each
    /// piece declares safe, until the truck stops at the end station's unload point, dies, leaves the road or the
    /// time runs out.
    /// </summary>
    public DriveResult RunCareful(GameHost host, float maxSimSeconds, float frameTime = 1f / 60f)
    {
        Car car = Truck;
        float start = Time.GameTime;
        float worstSide = 0f;
        bool offRoad = false;
        host.RunFrames(5, frameTime);
        car.Drive();
        while (Time.GameTime - start < maxSimSeconds && !Arrived && !car.IsDead() && !offRoad)
        {
            if (car.state == CarState.Drive)
            {
                car.currentSpeedLimit = CarefulLimit(car);
            }

            host.Step(frameTime);
            CheckEndStation();
            if (car.curRoadInfo is not null && car.state == CarState.Drive)
            {
                // Sideways distance from the path target (which already carries the lateral offset).
                Vector3 d = car.Transform.Position - car.targetPos;
                float side = MathF.Abs(Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, car.targetQua)));
                worstSide = MathF.Max(worstSide, side);
                offRoad = side > OffRoadSide || car.Transform.Position.Y < Creator.lowHigh - 12f;
            }
        }

        return new DriveResult(Arrived, car.IsDead(), offRoad, Time.GameTime - start, worstSide, car.curMoveDis);
    }
}

/// <summary>How a headless drive ended.</summary>
internal readonly record struct DriveResult(bool Arrived, bool Dead, bool OffRoad, float SimSeconds, float WorstSideDistance, float Distance);
