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
public partial class Battle : MonoBehaviour, ITruckHolder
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

    // The ground sits this far below the lowest road end, and moves there in this time.
    private const float GroundDrop = 25f;
    private const float GroundMoveSeconds = 0.3f;

    // A known road is rebuilt only while deaths stay below this.
    private const int RebuildDeathLimit = 40000000;

    // Generated roads
    private const int MaxGenAttempts = 30;
    private const int MaxHeightCount = 3;
    private const float MaxAngleSum = 100f;
    private const float MaxOvershoot = 2f;

    // Special scenes: remote range of plain levels between two special ones.
    private const string NoSpecialLowKey = "NoSpecialSceneLevelCountLow";
    private const string NoSpecialHighKey = "NoSpecialSceneLevelCountHigh";
    private const int NoSpecialDefault = 3;

    public static Battle? Instance;

    [NonSerialized] public Car? curCar;
    [NonSerialized] public t_carBean? curCarCfg;
    [NonSerialized] public t_goodsBean? goodsCfg;
    [NonSerialized] public RoadInfo? curStationRoadInfo;
    [NonSerialized] public GameObject? levelModel;
    [NonSerialized] private LevelInfo? _levelCfg;
    [NonSerialized] public List<t_roadBean>[]? roadHardCfgs;
    public bool TestMode;
    public int TestLevel = 1;

    [NonSerialized] public bool isLoad;
    public GameObject? groundObj;
    public GameObject? globalLight;
    [NonSerialized] public Vector3 lightDir = Vector3.UnitZ;
    [NonSerialized] public t_envColorBean? curEnvColorCfg;
    [NonSerialized] private int _goodsTotalCount = 1;
    [NonSerialized] private int _goodsCurCount;
    [NonSerialized] public RoadInfo? deadRoadInfo;
    [NonSerialized] public bool markLevelUp;
    [NonSerialized] public float goodsProportion;
    [NonSerialized] public int noSpecialSceneLevelCount;
    [NonSerialized] public float roadLength;
    [NonSerialized] public float curRoadLength;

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

    /// <summary>Goods loaded; setting it stores max(1, value) in both counts.</summary>
    public int goodsTotalCount
    {
        get => _goodsTotalCount;
        set
        {
            _goodsTotalCount = Math.Max(1, value);
            _goodsCurCount = _goodsTotalCount;
            EventDispatcher.Singleton.DispatchEvent(EventID.GoodsCountChange, null);
        }
    }

    /// <summary>Goods not lost, kept within [0, <see cref="goodsTotalCount"/>].</summary>
    public int goodsCurCount
    {
        get => _goodsCurCount;
        set
        {
            _goodsCurCount = Math.Clamp(value, 0, _goodsTotalCount);
            EventDispatcher.Singleton.DispatchEvent(EventID.GoodsCountChange, null);
        }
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
        EndCrashMoment();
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

    // Template folders the level flow builds from: road pieces, props, goods, effects, scenery, trucks, sounds.
    private static readonly ImmutableArray<string> LevelTemplateFolders = ["Road/", "Prop/", "Goods/", "Effect/", "Env/", "Car/", "Audio/"];

    /// <summary>
    /// Builds every level content template once while the level loads, so that the first level pays for them
    /// and later levels meet no piece, goods or effect for the first time. Answers the number of templates.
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
            Resources.Load<GameObject>(path);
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
        input.RegisterMouseDownHandle(onMouseDown);
        input.RegisterMouseUpHandle(onMouseUp);
        input.RegisterSceneDragHandle(onDrag);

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

    /// <summary>Builds the model and road of level <paramref name="levelId"/> (nothing when it is built already).</summary>
    public void LoadLevel(int levelId)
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
            model = autoGenLevel(levelCfg);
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
        AimArrivalCamera(rc);
        MoveGround(rc.lowHigh);
        if (curEnvColorCfg is not null && ParseColor(curEnvColorCfg.road, out Color road))
        {
            rc.SetColor(road);
        }
    }

    private void MoveGround(float lowHigh)
    {
        SetFallLine(lowHigh);
        if (groundObj is null || !groundObj)
        {
            return;
        }

        GameObject ground = groundObj;
        Tweens.KillByTarget(ground);
        // The ground's kill volume goes off with it: the ground passes through the road on its way down.
        PhysicsBridge.SetCollidersInChildrenEnabled(ground, false);
        Tweens.Move(ground.Transform, new Vector3(0f, lowHigh - GroundDrop, 0f), GroundMoveSeconds)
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
    public void initLevelCfg(LevelInfo cfg)
    {
        cfg.showShop = false;
        cfg.haveSlot = false;
        cfg.haveTruckRoad = false;
        cfg.havePushCoinRoad = false;
        GameData data = GameData.Singleton;
        if (data.curLevel < 3)
        {
            noSpecialSceneLevelCount = 0;
            return;
        }

        if (noSpecialSceneLevelCount > 0)
        {
            noSpecialSceneLevelCount--;
            return;
        }

        int low = Context.Remote.Int(NoSpecialLowKey, NoSpecialDefault);
        int high = Context.Remote.Int(NoSpecialHighKey, NoSpecialDefault);
        noSpecialSceneLevelCount = high >= low ? Rand.Range(low, high + 1) : low;
        switch (data.RandomRoadEventId(3))
        {
            case 0:
                cfg.haveSlot = true;
                break;
            case 1:
                cfg.haveTruckRoad = true;
                break;
            case 2:
                cfg.havePushCoinRoad = true;
                break;
        }

        (bool debug, bool pushCoin, bool truck, bool slot) = DebugSwitchesNow(Context);
        if (debug)
        {
            cfg.havePushCoinRoad |= pushCoin;
            cfg.haveTruckRoad |= truck;
            cfg.haveSlot |= slot;
        }
    }

    /// <summary>Picks an environment colour row and applies its fog, sky, ground and road colours.</summary>
    public void RandomEnvColor()
    {
        List<t_envColorBean> rows = GameDataManager.Instance.t_envColorContainer.getList();
        if (rows.Count == 0)
        {
            return;
        }

        curEnvColorCfg = rows[Rand.Range(0, rows.Count)];
        if (ParseColor(curEnvColorCfg.fog, out Color fog))
        {
            RenderSettings.FogColor = fog;
            if (Camera.Main is { } cam)
            {
                cam.BackgroundColor = fog;
            }
        }

        if (ParseColor(curEnvColorCfg.ground, out Color ground) && groundObj is not null && groundObj
            && groundObj.GetComponentInChildren<MeshRenderer>() is { } r && r.Material is { } m)
        {
            m.Color = ground;
        }

        if (ParseColor(curEnvColorCfg.road, out Color road) && roadCreator is { } rc)
        {
            rc.SetColor(road);
        }
    }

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
    internal static bool ParseColor(string? hex, out Color color)
    {
        color = Color.White;
        return !string.IsNullOrEmpty(hex) && Color.TryParseHtml("#" + hex, out color);
    }

    // ---- hold to drive ----

    /// <summary>An empty hook.</summary>
    public void ShowGPComment()
    {
    }
}
