using System.Numerics;
using CSProto;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The coin-pusher table controller: turns the road's table model into a live table (plate running, taps drop
/// coins for the stake, the desk restored from the record), and freezes, saves and clears it again. One
/// instance for the run; the level flow enters it on the coin-pusher road and leaves it on the way on.
/// </summary>
public partial class CoinBattle : MonoBehaviour
{
    public const string WindowName = "PushCoinWindow";
    public const string ConfigModel = "Config";

    // The plain preferences flag of the welcome stack (one per installation).
    private const string FirstPushCoinKey = "isFirstPushCoin";
    private const string WelcomeStack = "initgold";
    private const float TableGravity = -10f;

    // Solver iterations: raised while fresh stacks settle, then back to the normal count.
    internal const int StackSolverIterations = 60;
    internal const int NormalSolverIterations = 6;
    internal const float StackSettleSeconds = 10f;

    // Drop list top-up on entry.
    private const int TopUpRounds = 10;
    private const int TopUpCoinId = 2;
    private const int TopUpCount = 999_999_999;

    public static CoinBattle? Instance;

    // Bodies live at once with a full desk: a few hundred pieces (stacks dropped one after another), the plates,
    // the shake block, and the road's trucks and traffic.
    internal const int FullDeskBodies = 400;

    public float gravity = TableGravity;
    [NonSerialized] public TuibijiConfig? config;
    [NonSerialized] public int perCoinCount = 10;
    [NonSerialized] public bool isFirst = true;
    [NonSerialized] public Transform? coinRoot;
    [NonSerialized] public BoxCollider? dropArea;
    [NonSerialized] public PushBox? normalPushBox;
    [NonSerialized] public PushBox? superPushBox;
    [NonSerialized] public GameObject? longPressHolder;
    [NonSerialized] public GameObject? physicHolder;
    [NonSerialized] public Transform? tapTipObj;
    [NonSerialized] public Transform? addCoinPos;
    [NonSerialized] public Transform? initCoinPos;
    [NonSerialized] public int dropLimit = NoCoinPusher.DefaultDropLimit;
    [NonSerialized] public Transform? tuibiji;
    [NonSerialized] public int costgold;
    [NonSerialized] public bool isPause = true;

    [NonSerialized] private Action<bool>? _onFocus;
    [NonSerialized] private MouseDownCallback? _onMouseDown;
    [NonSerialized] private MouseUpCallback? _onMouseUp;
    [NonSerialized] private SceneLongPressEvent? _onLongPress;
    [NonSerialized] private RepeatCallAction? _newDrop;

    static CoinBattle()
    {
        Runtime.RegisterReset(static () => Instance = null);
    }

    /// <summary>Makes the one table controller of the run (with its skills); the pusher content is registered first.</summary>
    public static CoinBattle Create()
    {
        var go = new GameObject("CoinBattle");
        DontDestroyOnLoad(go);
        go.AddComponent<ShakeSkill>();
        return go.AddComponent<CoinBattle>();
    }

    /// <summary>Start-up's call; the table needs nothing more until it is entered.</summary>
    public void Init()
    {
        // The physics layer's contact bookkeeping is sized for a full desk now, once, rather than step by step as
        // the pile grows on the first visits to a table (where it stays at its largest for the rest of the run).
        Physics.ReserveBodies(FullDeskBodies);
    }

    protected override void Awake()
    {
        Instance = this;
        PusherLayers.Define();
        if (ResHelper.InstantiateResourcesModel(ConfigModel) is { } cfg)
        {
            DontDestroyOnLoad(cfg);
        }

        longPressHolder = new GameObject("_longPressHolder_");
        physicHolder = new GameObject("_physicHolder_");
        DontDestroyOnLoad(longPressHolder);
        DontDestroyOnLoad(physicHolder);
        EnsureCoinRoot();

        _onFocus = OnFocus;
        _onMouseDown = onMouseDown;
        _onMouseUp = onMouseUp;
        _onLongPress = onLongPress;
        _newDrop = NewDrop;
        InputManager.Singleton.RegisterMouseDownHandle(_onMouseDown);
        InputManager.Singleton.RegisterSceneLongPressHandle(_onLongPress);
        InputManager.Singleton.RegisterMouseUpHandle(_onMouseUp);
        // From here on the level enters and leaves this table, gravity follows it and the drop list keeps to its limit.
        GameContext.Current.CoinPusher = new Port(this);
        isPause = true;
    }

    protected override void OnDestroy()
    {
        if (Instance != this)
        {
            return;
        }

        InputManager.Singleton.UnRegisterMouseDownHandle(_onMouseDown!);
        InputManager.Singleton.UnRegisterSceneLongPressHandle(_onLongPress!);
        InputManager.Singleton.UnRegisterMouseUpHandle(_onMouseUp!);
        Instance = null;
    }

    /// <summary>Activates the table of a coin-pusher road (its "pushCoinModel" node, carrying a <see cref="TuibijiConfig"/>).</summary>
    public void Enter(Transform? model)
    {
        if (model is null || !model || model.GetComponentInChildren<TuibijiConfig>(includeInactive: true) is not { } cfg)
        {
            Log.Warning("coin pusher: the road has no table model");
            return;
        }

        Log.Info(" Enter EnterEnterEnterEnter");
        costgold = 0;
        GameData data = GameData.Singleton;
        data.isFirstPushCoin = GameStores.Prefs.GetInt(FirstPushCoinKey, 1) == 1;
        GameStores.Prefs.SetInt(FirstPushCoinKey, 0);
        GameStores.Prefs.Save();
        Physics.Gravity = new Vector3(0f, gravity, 0f);

        isPause = false;
        tuibiji = cfg.Transform;
        UpdateTuibijiConfig(cfg);
        Load();

        for (int i = 0; i < TopUpRounds; i++)
        {
            data.AddDropItem(new GameItem { ItemType = GameItemType.GameItemYellowCoin, ItemId = TopUpCoinId, ItemCount = TopUpCount });
        }

        if (!isFirst && tapTipObj is not null && tapTipObj)
        {
            tapTipObj.GameObject.SetActive(false);
        }

        GameContext.Current.OpenWindow(WindowName, WindowLayers.HUD);
        if (data.isFirstPushCoin)
        {
            NewStack(WelcomeStack, initCoinPos is not null && initCoinPos ? initCoinPos.Position : Vector3.Zero);
        }

        isFirst = false;
        if (GameContext.Current.App is { } launch && _onFocus is not null)
        {
            launch.UnRegisterApplicationFocusAct(_onFocus);
            launch.RegisterApplicationFocusAct(_onFocus);
        }
    }

    /// <summary>Binds the parts of the table and hands the skills their walls and shake block.</summary>
    public void UpdateTuibijiConfig(TuibijiConfig cfg)
    {
        config = cfg;
        normalPushBox = cfg.normalPushBox;
        normalPushBox?.Play();
        superPushBox = cfg.superPushBox;
        initCoinPos = cfg.initCoinPos;
        dropArea = cfg.dropArea;
        tapTipObj = cfg.tapTip;
        addCoinPos = cfg.addCoinPos;

        // The pieces live on the desk, so they go with the table when the road is taken down.
        Transform root = EnsureCoinRoot();
        if (cfg.desk is { } desk && root.Parent != desk)
        {
            root.SetParent(desk, false);
            root.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }

        WallSkill.Instance.Init(cfg.walls);
        ShakeSkill.Instance?.Init(cfg.shakeBoxRigBody);
    }

    /// <summary>Freezes the desk where it is, stops the plates and the walls, and saves.</summary>
    public void Pause()
    {
        if (isPause)
        {
            return;
        }

        CancelOwned(longPressHolder);
        CancelOwned(physicHolder);

        // The raised iterations belong to the stack that is settling; the run goes on at the normal count.
        Physics.DefaultSolverIterations = NormalSolverIterations;
        isPause = true;
        if (coinRoot is not null && coinRoot)
        {
            for (int i = 0; i < coinRoot.ChildCount; i++)
            {
                if (coinRoot.GetChild(i).GetComponent<Rigidbody>() is { } rb)
                {
                    rb.IsKinematic = true;
                }
            }
        }

        StopPush();
        Save(false);
        WallSkill.Instance.Stop();
    }

    /// <summary>Leaves the table: pause (saving if it was running), clear the desk, stop listening to focus.</summary>
    public void Exit()
    {
        Pause();
        ClearTable();
        if (GameContext.Current.App is { } launch && _onFocus is not null)
        {
            launch.UnRegisterApplicationFocusAct(_onFocus);
        }

        // The table goes with its road: hold none of its parts until the next table is entered.
        config = null;
        tuibiji = null;
        normalPushBox = superPushBox = null;
        initCoinPos = addCoinPos = tapTipObj = null;
        dropArea = null;
        WallSkill.Instance.walls.Clear();
        ShakeSkill.Instance?.Init(null);
    }

    /// <summary>Takes every piece off the desk.</summary>
    public void ClearTable()
    {
        Log.Info("clear table!!!!");
        if (coinRoot is null || !coinRoot)
        {
            return;
        }

        while (coinRoot.ChildCount > 0)
        {
            GameObject piece = coinRoot.GetChild(0).GameObject;
            piece.Transform.SetParent(null, true);
            Destroy(piece);
        }
    }

    public void StopPush()
    {
        if (normalPushBox is not null && normalPushBox)
        {
            normalPushBox.Stop();
        }

        if (superPushBox is not null && superPushBox)
        {
            superPushBox.Stop();
        }
    }

    public void OnFocus(bool focus)
    {
        if (!isPause && !focus)
        {
            Save(false);
        }
    }

    /// <summary>The node the pieces live under; made again when the table it sat on was taken down.</summary>
    internal Transform EnsureCoinRoot()
    {
        if (coinRoot is null || !coinRoot)
        {
            var go = new GameObject("coinRoot");
            go.Layer = PusherLayers.PushCoin;
            go.Transform.SetParent(Transform, false);
            coinRoot = go.Transform;
        }

        return coinRoot;
    }

    private static void CancelOwned(GameObject? owner)
    {
        if (owner is not null && owner)
        {
            Tweens.KillByTarget(owner);
        }
    }

    /// <summary>The table as the level and the record see it.</summary>
    private sealed class Port(CoinBattle table) : ICoinPusher
    {
        public float? Gravity => table.isPause ? null : table.gravity;

        public int DropLimit => table.dropLimit;

        public void Enter(Transform? model) => Alive?.Enter(model);

        public void Exit()
        {
            Alive?.Exit();
            GameContext.Current.Windows.Close(WindowName);
        }

        private CoinBattle? Alive => table ? table : null;
    }
}
