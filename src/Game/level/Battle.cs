using System.Collections.Immutable;
using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The driving level: chooses or generates the road of the current level, places the truck, loads the goods at
/// the start station, drives while the player holds, follows the stops along the road, unloads and counts the
/// delivered goods at the end station and starts the next level; also the truck's death, rebirth and restart.
/// </summary>
/// <remarks>
/// The level composes its parts, each with its own state: <see cref="LevelRoadBuilder"/> (road building),
/// <see cref="LevelTruck"/> (the truck and its trailer), <see cref="LevelGoods"/> (the load),
/// <see cref="LevelStops"/> (the stops and the branch after a delivery), <see cref="LevelDeath"/> (death, the
/// crash moment, the fall line, where a rebirth starts) and <see cref="LevelInput"/> (the finger). The members
/// the windows, the driver and the tests use stay here and forward to the part that owns them.
/// </remarks>
public sealed class Battle : MonoBehaviour, ITruckHolder
{
    // Windows this controller opens or messages, by registry name.
    internal const string MainWindowName = "MainWindow";
    internal const string SuccessWindowName = "SuccessWindow";

    /// <summary>The debug panel's switches as they stand (the run's context's when there is no panel).</summary>
    internal static DebugSwitches DebugSwitchesNow(GameContext context) => DebugTool.Singleton is { } d
        ? new DebugSwitches(d.isDebug, d.havePushCoin, d.haveTruckRoad, d.haveSlot)
        : context.Debug;
    internal const string FailWindowName = "FailWindow";
    internal const string SplashWindowName = "SplashWindow";
    internal const string TrailEntryWindowName = "TrailEntryWindow";
    internal const string SlotWindowName = "SlotWindow";
    internal const string NewCarWindowName = "NewCarWindow";
    internal const string PushCoinWindowName = "PushCoinWindow";

    // A stop whose window is not in the game tells the player so and lets the truck go on.
    internal const string CommonWindowName = "CommonWindow";
    internal const string UnlockCarWindowName = "UnlockCarWindow";
    internal const string ComingSoon = "Coming soon";

    // The ground moves below the lowest road end in this time.
    private const float GroundMoveSeconds = 0.3f;

    // A known road is rebuilt only while deaths stay below this.
    private const int RebuildDeathLimit = 40000000;

    public static Battle? Instance;

    [NonSerialized] public GameObject? levelModel;
    [NonSerialized] private LevelInfo? _levelCfg;
    public bool TestMode;
    public int TestLevel = 1;

    [NonSerialized] public bool isLoad;
    public GameObject? groundObj;
    public GameObject? globalLight;
    [NonSerialized] public Vector3 lightDir = Vector3.UnitZ;

    /// <summary>The level's colours.</summary>
    public LevelScenery Scenery { get; } = new();

    public t_envColorBean? curEnvColorCfg => Scenery.curEnvColorCfg;

    public Battle()
    {
        Road = new LevelRoadBuilder(Context);
        Goods = new LevelGoods(Context, () => roadCreator?.goodsParent);
        Death = new LevelDeath(Context, this);
        Truck = new LevelTruck(Context, Goods, Death, () => roadCreator);
        Stops = new LevelStops(this);
        Input = new LevelInput(Context, () => Truck.curCar, static () => InputManager.Singleton.IsTouchUI());
    }

    /// <summary>Road building: the special road of a new level and a generated level's pieces.</summary>
    public LevelRoadBuilder Road { get; }

    /// <summary>The level's load: counts, goods row, loading and unloading.</summary>
    public LevelGoods Goods { get; }

    /// <summary>The player's truck and its trailer.</summary>
    public LevelTruck Truck { get; }

    /// <summary>The stops along the road and the branch after a delivery.</summary>
    public LevelStops Stops { get; }

    /// <summary>Death, the crash moment, the fall line and where a rebirth starts.</summary>
    public LevelDeath Death { get; }

    /// <summary>The finger: hold drives, release brakes, drag shifts.</summary>
    public LevelInput Input { get; }

    public Car? curCar
    {
        get => Truck.curCar;
        set => Truck.curCar = value;
    }

    public t_carBean? curCarCfg
    {
        get => Truck.curCarCfg;
        set => Truck.curCarCfg = value;
    }

    public t_goodsBean? goodsCfg
    {
        get => Goods.goodsCfg;
        set => Goods.goodsCfg = value;
    }

    public RoadInfo? curStationRoadInfo
    {
        get => Stops.curStationRoadInfo;
        set => Stops.curStationRoadInfo = value;
    }

    public RoadInfo? deadRoadInfo
    {
        get => Death.deadRoadInfo;
        set => Death.deadRoadInfo = value;
    }

    public bool markLevelUp
    {
        get => Stops.markLevelUp;
        set => Stops.markLevelUp = value;
    }

    public float goodsProportion
    {
        get => Goods.goodsProportion;
        set => Goods.goodsProportion = value;
    }

    public float roadLength
    {
        get => Road.roadLength;
        set => Road.roadLength = value;
    }

    public float curRoadLength
    {
        get => Road.curRoadLength;
        set => Road.curRoadLength = value;
    }

    /// <summary>Goods loaded; setting it stores max(1, value) in both counts.</summary>
    public int goodsTotalCount
    {
        get => Goods.goodsTotalCount;
        set => Goods.goodsTotalCount = value;
    }

    /// <summary>Goods not lost, kept within [0, <see cref="goodsTotalCount"/>].</summary>
    public int goodsCurCount
    {
        get => Goods.goodsCurCount;
        set => Goods.goodsCurCount = value;
    }

    /// <summary>True while a crash moment plays (the fail window is not open yet).</summary>
    public bool InCrashMoment => Death.InCrashMoment;

    static Battle()
    {
        Runtime.RegisterReset(static () =>
        {
            Instance = null;
        }, 0);
    }

    public LevelInfo? levelCfg
    {
        get => _levelCfg;
        set => _levelCfg = value;
    }

    /// <summary>The level model's road builder, or null.</summary>
    public RoadCreator? roadCreator => levelModel is not null && levelModel ? levelModel.GetComponent<RoadCreator>() : null;

    protected override void Awake()
    {
        Instance = this;
        if (globalLight is not null && globalLight)
        {
            lightDir = globalLight.Transform.Forward;
        }

        // The level is what the windows talk to and what holds the truck the camera and gravity follow.
        Context.Part<DriveScene>().Holder = this;
        Context.Level = new BattleWindowFlow(this);
    }

    protected override void OnDestroy()
    {
        Death.EndCrashMoment();
        if (Instance == this)
        {
            Instance = null;
        }

        if (ReferenceEquals(Context.Part<DriveScene>().Holder, this))
        {
            Context.Part<DriveScene>().Holder = null;
        }
    }

    /// <summary>The run's context, as it was when the level was made.</summary>
    internal GameContext Context { get; } = GameContext.Current;

    Car? ITruckHolder.Truck => curCar;

    GameObject? ITruckHolder.Ground => groundObj;

    RoadInfo? ITruckHolder.Station => curStationRoadInfo;

    /// <summary>Builds the level scene: the controller with the ground, the light and the main camera.</summary>
    public static Battle CreateScene()
    {
        var go = new GameObject("Battle");
        go.SetActive(false);
        Battle b = go.AddComponent<Battle>();
        b.groundObj = ResHelper.InstantiateResourcesModel(LevelPieces.GroundPath);
        if (b.groundObj is not null)
        {
            // Out of the way until the first level puts it under its road.
            b.groundObj.Transform.Position = new Vector3(0f, -1000f, 0f);
        }

        b.globalLight = ResHelper.InstantiateResourcesModel(LevelPieces.LightPath);
        if (CameraCtr.Instance is null)
        {
            ResHelper.InstantiateResourcesModel(LevelPieces.CameraPath);
        }

        go.SetActive(true);
        return b;
    }

    // Collider shapes of the busiest stretch of play: the level's road and the next one's while the truck drives
    // over (each mesh triangle counts; levels end with 1,500 to 2,600).
    private const int LevelShapeBudget = 4000;

    // Template folders the level flow builds from: levels, road pieces, props, goods, effects, scenery, trucks, sounds.
    private static readonly ImmutableArray<string> LevelTemplateFolders = ["Level/", "Road/", "Prop/", "Goods/", "Effect/", "Env/", "Car/", "Audio/"];

    /// <summary>
    /// Builds every level content template once while the level loads, so that the first level pays for them
    /// and later levels meet no level, piece, goods or effect for the first time; they stay for the run (the
    /// periodic release of unused resources keeps them). Answers the number of templates.
    /// </summary>
    public static int WarmLevelTemplates()
    {
        var paths = new List<string>();
        foreach (string path in Resources.PrefabPaths)
        {
            foreach (string folder in LevelTemplateFolders)
            {
                if (path.StartsWith(folder, StringComparison.Ordinal))
                {
                    paths.Add(path);
                    break;
                }
            }
        }

        foreach (string path in paths)
        {
            Resources.Preload(path);
        }

        return paths.Count;
    }

    /// <summary>Loads the record, registers the handlers, builds and starts the first level.</summary>
    public void Init()
    {
        GameData data = GameData.Singleton;
        data.Load();
        isLoad = true;
        if (TestMode)
        {
            data.curLevel = TestLevel;
        }
        else if (Context.StartLevel is int level)
        {
            data.curLevel = level;
        }

        EventDispatcher bus = EventDispatcher.Singleton;
        bus.AddListener(EventID.EnterUnloadPos, EnterUnloadPos);
        bus.AddListener(EventID.EnterLoadingPos, EnterLoadingPos);
        bus.AddListener(EventID.EnterStation, EnterStation);
        bus.AddListener(EventID.EnterTruck, EnterTruck);
        bus.AddListener(EventID.EnterPushCoin, EnterPushCoin);
        bus.AddListener(EventID.EnterShop, EnterShop);
        bus.AddListener(EventID.EnterSlot, EnterSlot);
        bus.AddListener(EventID.Dead, OnDead);

        long warmStart = System.Diagnostics.Stopwatch.GetTimestamp();
        int templates = WarmLevelTemplates();
        Physics.ReserveShapes(LevelShapeBudget);
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"level templates: {templates} built in {System.Diagnostics.Stopwatch.GetElapsedTime(warmStart).TotalMilliseconds:0} ms"));
        LoadLevel(data.curLevel);
        LoadCar(false, false, false);
        EnterStation(EventID.EnterStation, null);
        MoveToLoadingPoint();

        InputManager input = InputManager.Singleton;
        input.RegisterMouseDownHandle(Input.onMouseDown);
        input.RegisterMouseUpHandle(Input.onMouseUp);
        input.RegisterSceneDragHandle(Input.onDrag);

        Context.App.RegisterApplicationFocusAct(OnFocus);
        RecordSaver.Install(GameObject);
        Context.Sounds.PlayMusic("bgm4");
        TweenExt.delayedCall(this, 1f, _ => Context.Ads.ShowBanner());
    }

    private void OnFocus(bool focus)
    {
        if (!focus && isLoad)
        {
            GameData.Singleton.Save();
        }
    }

    /// <summary>
    /// What the last level build allocated on the main thread: everything, and the part that went into its content
    /// (the pieces, props and goods instantiated from their templates). The rest is the build's own bookkeeping.
    /// </summary>
    internal (long Total, long Content) LastLoadAllocatedBytes { get; private set; }

    /// <summary>Level builds so far.</summary>
    internal int LevelLoads { get; private set; }

    /// <summary>Builds the model and road of level <paramref name="levelId"/> (nothing when it is built already).</summary>
    public void LoadLevel(int levelId)
    {
        long total = GC.GetAllocatedBytesForCurrentThread(), content = InstantiatedBytes;
        BuildLevel(levelId);
        LevelLoads++;
        LastLoadAllocatedBytes = (GC.GetAllocatedBytesForCurrentThread() - total, InstantiatedBytes - content);
    }

    private void BuildLevel(int levelId)
    {
        if (levelModel is not null && levelModel)
        {
            RoadCreator? old = levelModel.GetComponent<RoadCreator>();
            if (old is not null && old.levelId == levelId)
            {
                return;
            }

            DestroyImmediate(levelModel);
            levelModel = null;
        }

        if (levelCfg is null)
        {
            levelCfg = new LevelInfo { id = levelId };
            initLevelCfg(levelCfg);
        }

        GameObject? model;
        if (GameDataManager.Instance.t_levelContainer.GetBean(levelId) is { } row)
        {
            levelCfg.goodsId = row.goodsId;
            model = ResHelper.InstantiateResourcesModel("Level/" + levelId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            model = Road.Generate(levelCfg);
        }

        levelModel = model;
        RoadCreator? rc = model?.GetComponent<RoadCreator>();
        if (model is null || rc is null)
        {
            Log.Error("level model missing: " + levelId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }

        rc.haveShop = levelCfg.showShop;
        rc.haveSlot = levelCfg.haveSlot;
        rc.haveTruckRoad = levelCfg.haveTruckRoad;
        rc.havePushCoinRoad = levelCfg.havePushCoinRoad;
        model.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);

        if (levelCfg.roadPrefabs.Count > 0 && levelCfg.deadCount < RebuildDeathLimit)
        {
            if (!levelCfg.roadPrefabs[0].StartsWith("station", StringComparison.Ordinal))
            {
                levelCfg.roadPrefabs.Insert(0, "station3");
            }

            rc.Create(levelId, levelCfg.roadPrefabs);
        }
        else
        {
            rc.Create(levelId, true, false);
            levelCfg.roadPrefabs = [.. rc.roadPrefabs];
            levelCfg.deadCount = 0;
        }

        TriggerPlacement.Decorate(rc, levelId);
        LevelStops.AimArrivalCamera(rc);
        MoveGround(rc.lowHigh);
        Scenery.PaintRoad(rc);
    }

    private void MoveGround(float lowHigh)
    {
        Death.SetFallLine(lowHigh);
        if (groundObj is null || !groundObj)
        {
            return;
        }

        GameObject ground = groundObj;
        Tweens.KillByTarget(ground);
        // The ground's kill volume goes off with it: the ground passes through the road on its way down.
        PhysicsBridge.SetCollidersInChildrenEnabled(ground, false);
        Tweens.Move(ground.Transform, new Vector3(0f, lowHigh - LevelDeath.GroundDrop, 0f), GroundMoveSeconds)
            .SetTarget(ground)
            .OnComplete(() =>
            {
                if (ground)
                {
                    PhysicsBridge.SetCollidersInChildrenEnabled(ground, true);
                }
            });
    }

    /// <summary>Decides whether a new level gets a special scene, and which.</summary>
    public void initLevelCfg(LevelInfo cfg) => Road.PlanSpecialScene(cfg);

    /// <summary>Picks an environment colour row and applies its fog, sky, ground and road colours.</summary>
    public void RandomEnvColor() => Scenery.Pick(groundObj, roadCreator);

    /// <summary>Progress of the truck along the level, 0..1, or -1 without a truck on a segment.</summary>
    public float GetCurLevelProcess()
    {
        if (curCar is null || !curCar || curCar.curRoadInfo is not { } road)
        {
            return -1f;
        }

        return road.levelTotalLen > 0f ? Math.Clamp(curCar.curMoveDis / road.levelTotalLen, 0f, 1f) : 0f;
    }

    /// <summary>Table colours are hexadecimal without "#"; text that does not parse leaves the colour alone.</summary>
    internal static bool ParseColor(string? hex, out Color color) => LevelScenery.ParseColor(hex, out color);

    /// <summary>An empty hook.</summary>
    public void ShowGPComment()
    {
    }

    /// <summary>Generates the road names of a level without a fixed model, on the shared level model.</summary>
    public GameObject? autoGenLevel(LevelInfo cfg) => Road.Generate(cfg);

    /// <summary>Appends at most one road piece of hardness <paramref name="hard"/> (with its connectors) to the builder's names.</summary>
    public void GetRoadName(RoadCreator rc, int hard, ref int highAddCount, ref float angle)
        => Road.AddPiece(rc.roadPrefabs, hard, ref highAddCount, ref angle);

    // ---- the truck ----

    /// <summary>Replaces the truck model (after a garage change, a rebirth or a restart).</summary>
    public void LoadCar(bool isChangeModel, bool rebirth, bool reInit)
    {
        if (Truck.Replace(rebirth, reInit) && isChangeModel && !rebirth)
        {
            MoveToLoadingPoint();
        }
    }

    /// <summary>Detaches and destroys every goods of the level.</summary>
    public void destoryAllGoods() => Goods.DestroyAll();

    /// <summary>Hitches a trailer behind a truck that has a hitch point; nothing when one is hitched already.</summary>
    public void AddTrailCar() => Truck.AddTrailCar();

    /// <summary>Unhitches the trailer; answers the arrival bonus when one was still hitched.</summary>
    public int RemoveTrailCar() => Truck.RemoveTrailCar();

    // ---- death and rebirth ----

    /// <summary>The truck died: count it, find the rebirth segment, play the crash moment, then open the fail window.</summary>
    public void OnDead(int eid, object? para)
    {
        Car? car = curCar is not null && curCar ? curCar : null;
        Death.Died(levelCfg, car is not null ? car.lastRoadInfo ?? car.curRoadInfo : null, CrashCauses.FromEvent(para));
        GameData data = GameData.Singleton;
        Context.Events.Log("Level_Lose", ("levelId", data.curLevel), ("carId", data.curUsedCarId),
            ("trail", car is not null && car.haveTrailCar ? 1 : 0));
    }

    /// <summary>A new truck with a full load at the rebirth point, same level; it waits for the next press.</summary>
    public void Rebirth()
    {
        Death.EndCrashMoment();
        LoadCar(false, true, false);
        if (curCar is not null && curCar)
        {
            curCar.targetQua = curCar.Transform.Rotation;
            CameraCtr.Instance?.FollowAfterRebirth(curCar.curRoadInfo?.cameraForward ?? curCar.Transform.Forward);
            AIRoadDriveTrigger.StartTrafficUpTo(roadCreator, curCar.curRoadInfo);
        }
    }

    /// <summary>Rebuilds the same level (same road) from the start.</summary>
    public void ReStart()
    {
        Death.EndCrashMoment();
        markLevelUp = false;
        Truck.Remove();
        if (levelModel is not null && levelModel)
        {
            DestroyImmediate(levelModel);
        }

        levelModel = null;
        LoadLevel(GameData.Singleton.curLevel);
        LoadCar(false, false, false);
        EnterStation(EventID.EnterStation, null);
        CameraCtr.Instance?.SetFollowType(CameraCtr.FollowType.Normal, true);
        MoveToLoadingPoint();
        GameData.Singleton.levelTruck = 0;
        Log.Info("Start : ");
    }

    protected override void FixedUpdate()
    {
        if (curCar is not { } car || !car || car.isAI || car.IsDead() || car.isUIMode)
        {
            return;
        }

        Vector3 p = car.rigbody is { } rb && rb ? rb.Position : car.Transform.Position;
        if (Death.FellOff(p, Time.FixedDeltaTime))
        {
            Context.Sounds.Play(TriggerFeedback.DashSound, 1f, 1f);
            car.SetDead();
        }
    }

    // ---- the stops ----

    /// <summary>Closes the coin pusher, then <see cref="DriectToLoadingPoint"/>.</summary>
    public void MoveToLoadingPoint()
    {
        Context.CoinPusher.Exit();
        Stops.DriectToLoadingPoint();
    }

    public void MoveFromShopToLoadingPoint() => Stops.DriectToLoadingPoint();

    /// <summary>Prepares the (next) level and sends the truck to its loading point.</summary>
    public void DriectToLoadingPoint() => Stops.DriectToLoadingPoint();

    /// <summary>Advances the level number once per delivery.</summary>
    public void LevelUp() => Stops.LevelUp();

    public void EnterLoadingPos(int eid, object? para) => Stops.EnterLoadingPos(eid, para);

    public void EnterStation(int eid, object? para) => Stops.EnterStation(eid, para);

    public void EnterUnloadPos(int eid, object? para) => Stops.EnterUnloadPos(eid, para);

    /// <summary>Closes the delivery and chooses where the truck goes: the shop, the slot machine or the next level.</summary>
    public void StatisticsEnd() => Stops.StatisticsEnd();

    public void MoveToShop() => Stops.MoveToShop();

    public void MoveToSlot() => Stops.MoveToSlot();

    public void EnterSlot(int eid, object? para) => Stops.EnterSlot(eid, para);

    public void EnterShop(int eid, object? para) => Stops.EnterShop(eid, para);

    public void EnterTruck(int eid, object? para) => Stops.EnterTruck(eid, para);

    public void EnterPushCoin(int eid, object? para) => Stops.EnterPushCoin(eid, para);

    /// <summary>Sends the truck on from a trailer or pusher stop (see <see cref="LevelStops.DriveOnFromStop"/>).</summary>
    public void DriveOnFromStop() => Stops.DriveOnFromStop();

    // ---- the finger ----

    public void onMouseDown(int id, Vector2 pos) => Input.onMouseDown(id, pos);

    public void onMouseUp(int id, Vector2 pos) => Input.onMouseUp(id, pos);

    public void onDrag(DragGesture drag) => Input.onDrag(drag);
}
