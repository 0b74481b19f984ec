using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>How one level ended for the autoplay driver.</summary>
public readonly record struct LevelResult(
    int Level, bool Delivered, int GoodsOnBoard, int GoodsLoaded, int Stars, long Coins, double SimSeconds, double WallSeconds)
{
    /// <summary>The per-level line: level, result, goods on board / loaded, stars, coins paid, simulated and wall seconds.</summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "level={0} result={1} goods={2}/{3} stars={4} coins={5} sim_s={6:0.0} wall_s={7:0.00}",
        Level, Delivered ? "delivered" : "failed", GoodsOnBoard, GoodsLoaded, Stars, Coins, SimSeconds, WallSeconds);
}

/// <summary>
/// The built-in driver that plays levels unattended (tests, soak runs, benchmarks): it holds and releases the
/// pointer like a player, slides across the road around the hazards it sees ahead, eases off before jumps, bumps
/// and sliding blocks, and answers the result windows. Each level end is printed as one line
/// (<see cref="LevelResult"/>); with a level limit it reports <see cref="Finished"/> after that many.
/// </summary>
public static class AutoPlay
{
    // After the last level end, time allowed for the truck to reach the next loading point.
    private const float SettleSeconds = 15f;
    private const float WindowReaction = 0.5f;

    // Continues tried on one level before it is given up and replayed.
    internal const int RebirthsPerLevel = 3;

    private static readonly List<LevelResult> ResultList = [];
    private static readonly Stopwatch Wall = new();
    private static AutoPlayDriver? _driver;

    static AutoPlay()
    {
        Runtime.RegisterReset(Reset, 30);
    }

    /// <summary>The driver is playing.</summary>
    public static bool Enabled => _driver is not null && _driver;

    /// <summary>Level ends to play before <see cref="Finished"/>; 0 plays on without end.</summary>
    public static int LevelLimit { get; private set; }

    /// <summary>Every level end so far, in order.</summary>
    public static IReadOnlyList<LevelResult> Results => ResultList;

    /// <summary>True once <see cref="LevelLimit"/> level ends were played.</summary>
    public static bool Finished => LevelLimit > 0 && ResultList.Count >= LevelLimit;

    /// <summary>Where each level line goes (the console by default).</summary>
    public static Action<string> Output { get; set; } = Console.WriteLine;

    /// <summary>Told of every level end.</summary>
    public static event Action<LevelResult>? LevelEnded;

    /// <summary>
    /// Finds a button of an open window by window and button name (the window manager's child lookup by
    /// default). The driver presses it through the UI: the pointer goes to the button and clicks, so the
    /// stage's hit test decides. When a window is not in the game the driver does what its button would.
    /// </summary>
    public static Func<string, string, GObject?> FindButton { get; set; } = DefaultFindButton;

    private static GObject? DefaultFindButton(string window, string button)
    {
        UIManager ui = UIManager.Singleton;
        return ui.isInit && ui.IsWindowOpen(window) ? ui.GetWindowChildByPath(window + "/" + button) : null;
    }

    /// <summary>Starts driving the level controller of the scene; <paramref name="levels"/> 0 plays on without end.</summary>
    public static void Start(int levels)
    {
        Stop();
        LevelLimit = Math.Max(0, levels);
        ResultList.Clear();
        Wall.Restart();
        var go = new GameObject("AutoPlay");
        EngineObject.DontDestroyOnLoad(go);
        _driver = go.AddComponent<AutoPlayDriver>();
        LevelHooks.WindowTraffic += _driver.OnWindow;
    }

    public static void Stop()
    {
        if (_driver is not null)
        {
            LevelHooks.WindowTraffic -= _driver.OnWindow;
            if (_driver)
            {
                EngineObject.Destroy(_driver.GameObject);
            }
        }

        _driver = null;
        Input.SetButton(0, false);
    }

    /// <summary>
    /// Plays on <paramref name="host"/> until <paramref name="levels"/> level ends or <paramref name="maxSimSeconds"/>
    /// of game time; answers the level ends.
    /// </summary>
    public static IReadOnlyList<LevelResult> RunHeadless(GameHost host, int levels, float maxSimSeconds, float frameTime = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(host);
        Start(levels);
        float end = Time.GameTime + maxSimSeconds;
        while (!Finished && Time.GameTime < end)
        {
            host.Step(frameTime);
        }

        // A delivered level counts once the truck is at the next loading point, where the level number advances
        // (a window's button takes a frame or two to act on the press).
        float settle = Time.GameTime + SettleSeconds;
        float react = Time.GameTime + WindowReaction;
        while (Time.GameTime < settle && (Time.GameTime < react || Battle.Instance is { markLevelUp: true }))
        {
            host.Step(frameTime);
        }

        Stop();
        return ResultList;
    }

    internal static double WallSeconds => Wall.Elapsed.TotalSeconds;

    internal static void Report(LevelResult r)
    {
        ResultList.Add(r);
        Output(r.ToString());
        LevelEnded?.Invoke(r);
    }

    private static void Reset()
    {
        _driver = null;
        LevelLimit = 0;
        ResultList.Clear();
        LevelEnded = null;
        Output = Console.WriteLine;
        FindButton = DefaultFindButton;
    }
}

/// <summary>The autoplay driver's per-frame play.</summary>
internal sealed class AutoPlayDriver : MonoBehaviour
{
    // Looking ahead along the road.
    private const float SideLookAhead = 45f;
    private const float SlowLookAhead = 18f;
    private const float SliderLookAhead = 30f;
    private const float BumpSpeed = 7f;

    // Holding: press below this share of the limit, release above the limit.
    private const float PressBelow = 0.9f;

    // A slider is in the way when it will be this close to the truck's line; the truck is committed this close.
    private const float SliderClearance = 2.1f;
    private const float SliderWindow = 0.45f;
    private const float SliderCommit = 6f;
    private const float SliderApproachSpeed = 6f;

    // A gap that never seems to come is taken anyway after this long.
    private const float MaxSliderWait = 10f;

    // Steering: the pointer moves at most this many centimetres a frame.
    private const float MaxDragCmPerFrame = 0.25f;
    private const float OffsetPerCm = 1.5f;
    private const float KeepSide = 0.9f;

    // Where to look for a spot of the screen without UI to hold.
    private const int FreeSpotRows = 5;
    private const int FreeSpotCols = 7;

    // Answering a window takes a moment, as a player would; its buttons may take a while to show.
    private const float WindowDelay = 0.6f;
    private const float ButtonWait = 8f;

    // Frames after the release within which the stage delivers the click.
    private const int ClickFrames = 4;

    // The success window's "next" buttons, in the order tried.
    private static readonly string[] SuccessButtons = ["next1Btn", "nextBtn"];

    // A coin continue costs this much per level, at most the cap.
    private const long ContinuePricePerLevel = 80;
    private const long MaxContinuePrice = 5000;

    // A run that makes no progress for this long is replayed.
    private const float StuckSeconds = 25f;

    [NonSerialized] private bool _holding;
    [NonSerialized] private PendingPress? _press;
    [NonSerialized] private GObject? _clicking;
    [NonSerialized] private int _clickFrame;
    [NonSerialized] private bool _clickLanded;
    [NonSerialized] private EventCallback0? _onClicked;
    [NonSerialized] private Vector2 _pointer = new(270f, 300f);
    [NonSerialized] private float _levelStart;
    [NonSerialized] private double _levelWallStart;
    [NonSerialized] private int _rebirths;
    [NonSerialized] private float _lastProgressTime;
    [NonSerialized] private float _lastProgress = -1f;
    [NonSerialized] private readonly List<RoadHazard> _hazards = [];
    [NonSerialized] private RoadCreator? _hazardRoad;
    [NonSerialized] private RoadHazard? _committed;
    [NonSerialized] private readonly Dictionary<RoadInfo, float> _safeSpeeds = [];
    [NonSerialized] private float _sliderWait;

    protected override void Start()
    {
        _levelStart = Time.GameTime;
        _levelWallStart = AutoPlay.WallSeconds;
        _lastProgressTime = Time.GameTime;
        _pointer = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.3f);
    }

    protected override void Update()
    {
        if (UpdatePress())
        {
            return;
        }

        if (Battle.Instance is not { } battle || battle.curCar is not { } car || !car)
        {
            Release();
            return;
        }

        bool canDrive = car.state is CarState.Drive or CarState.Brake
            || (car.state == CarState.MoveToTransform && car.curStopType == StopType.NormalLevel);
        if (!canDrive || car.curRoadInfo is null)
        {
            // Stops, loading and windows are not the driver's delay.
            _lastProgressTime = Time.GameTime;
            Release();
            return;
        }

        float limit = SpeedLimit(battle, car, out float targetOffset);
        float speed = Vector3.Dot(PhysicsBridge.Velocity(car.GameObject), car.Transform.Forward);
        WatchProgress(battle, car, limit, speed);
        bool hold = _holding ? speed <= limit : speed < limit * PressBelow;
        if (hold)
        {
            Hold(car, targetOffset);
        }
        else
        {
            Release();
        }
    }

    private void WatchProgress(Battle battle, Car car, float limit, float speed)
    {
        float p = car.curMoveDis;
        if (p > _lastProgress + 0.5f)
        {
            _lastProgress = MathF.Max(_lastProgress, p);
            _lastProgressTime = Time.GameTime;
            return;
        }

        if (Time.GameTime - _lastProgressTime > StuckSeconds)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"autoplay: no progress, replaying the level (state {car.state}, speed {speed:0.0}, limit {limit:0.0}, on {car.curRoadInfo?.Name}, touch on {Stage.TouchTarget?.Name ?? "nothing"}, open: {OpenWindows()})"));
            EndLevel(battle, delivered: false, 0);
            battle.ReStart();
        }
    }

    private static string OpenWindows()
    {
        UIManager ui = UIManager.Singleton;
        return ui.isInit ? string.Join(",", ui.winInfos.Keys.Where(ui.IsWindowOpen)) : "-";
    }

    /// <summary>The speed to keep now and the side of the road to keep to.</summary>
    private float SpeedLimit(Battle battle, Car car, out float targetOffset)
    {
        RoadInfo road = car.curRoadInfo!;
        float limit = MathF.Min(SafeSpeed(road), car.maxSpeedForward);
        Vector3 pos = car.Transform.Position;
        if (road.nextRoadInfo is { } next && Vector3.Distance(pos, road.end.Position) < 25f)
        {
            limit = MathF.Min(limit, SafeSpeed(next));
        }

        targetOffset = 0f;
        Vector3 fwd = car.Transform.Forward;
        Vector3 right = car.Transform.Right;
        float speed = MathF.Max(1f, PhysicsBridge.Velocity(car.GameObject).Length());
        float nearestSide = float.MaxValue;
        foreach (RoadHazard h in Hazards(battle))
        {
            if (!h)
            {
                continue;
            }

            Vector3 d = h.Transform.Position - pos;
            float ahead = Vector3.Dot(d, fwd);
            if (ahead < -3f || ahead > SideLookAhead)
            {
                continue;
            }

            switch (h.kind)
            {
                case HazardKind.Side:
                case HazardKind.Bomb:
                    if (ahead < nearestSide)
                    {
                        nearestSide = ahead;
                        targetOffset = -h.side * KeepSide;
                    }

                    break;
                case HazardKind.Bump when ahead < SlowLookAhead:
                    limit = MathF.Min(limit, BumpSpeed);
                    break;
                case HazardKind.Slider when ahead < SliderLookAhead && ahead > -2f && h.moving is { } block:
                    // Once the gap is chosen the truck goes for it; hesitating in front of the block is worse.
                    if (_committed != h && _sliderWait < MaxSliderWait && SliderInTheWay(h, block, car, ahead, speed, right))
                    {
                        limit = 0f;
                        _sliderWait += Time.DeltaTime;
                    }
                    else
                    {
                        _committed = h;
                        _sliderWait = 0f;
                    }

                    break;
            }
        }

        return limit;
    }

    private static bool SliderInTheWay(RoadHazard h, Transform block, Car car, float ahead, float speed, Vector3 right)
    {
        if (block.GetComponent<LocalPingpongMove>() is not { } slide || block.Parent is not { } frame)
        {
            return false;
        }

        // Where the block will be when the truck gets there: it bounces between its two ends.
        float eta = ahead / MathF.Max(speed, SliderApproachSpeed);
        Vector3 span = slide.edgePos2 - slide.edgePos1;
        float len = span.Length();
        if (len < 1e-3f)
        {
            return false;
        }

        Vector3 axis = span / len;
        float s0 = Vector3.Dot(block.LocalPosition - slide.edgePos1, axis);
        float v = Vector3.Dot(slide.moveDir, axis) * slide.speed;
        float now = Vector3.Dot(block.Position - car.Transform.Position, right);
        if (ahead < SliderCommit)
        {
            // Committed: only a block right in the lane stops the truck now.
            return MathF.Abs(now) < SliderClearance && eta > SliderWindow;
        }

        // The truck's length takes a moment to pass: the lane must stay clear around the arrival.
        for (int k = -1; k <= 1; k++)
        {
            float t = MathF.Max(0f, eta + (k * SliderWindow));
            float s = PingPong(s0 + (v * t), len);
            Vector3 then = frame.TransformPoint(slide.edgePos1 + (axis * s));
            if (MathF.Abs(Vector3.Dot(then - car.Transform.Position, right)) < SliderClearance)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A position on a stretch of length <paramref name="len"/> that bounces at both ends.</summary>
    internal static float PingPong(float s, float len)
    {
        float period = 2f * len;
        float m = ((s % period) + period) % period;
        return m <= len ? m : period - m;
    }

    /// <summary>The piece's safe speed, looked up once per piece (the lookup cuts its name).</summary>
    private float SafeSpeed(RoadInfo road)
    {
        if (!_safeSpeeds.TryGetValue(road, out float v))
        {
            v = RoadCatalog.SafeSpeed(road.Name);
            _safeSpeeds[road] = v;
        }

        return v;
    }

    private List<RoadHazard> Hazards(Battle battle)
    {
        RoadCreator? rc = battle.roadCreator;
        if (rc != _hazardRoad)
        {
            _hazardRoad = rc;
            _safeSpeeds.Clear();
            _hazards.Clear();
            if (rc is not null)
            {
                rc.GameObject.GetComponentsInChildren(_hazards);
            }
        }

        return _hazards;
    }

    private void Hold(Car car, float targetOffset)
    {
        if (!_holding)
        {
            _holding = true;
            _pointer = FreeSpot();
            Input.SetPointer(_pointer);
            Input.SetButton(0, true);
            return;
        }

        // Slide towards the chosen side: the drag moves the truck 1.5 offsets per centimetre.
        float wantCm = (targetOffset - car.roadOffset) / OffsetPerCm;
        float cm = Math.Clamp(wantCm, -MaxDragCmPerFrame, MaxDragCmPerFrame);
        if (MathF.Abs(wantCm) > 0.02f)
        {
            _pointer.X = Math.Clamp(_pointer.X + ScreenUnits.CmToPixels(cm), 0f, Screen.Width);
            if (_pointer.X <= 0f || _pointer.X >= Screen.Width)
            {
                // At the screen edge: lift and press again in the middle, as a thumb would.
                Release();
                return;
            }

            Input.SetPointer(_pointer);
        }
    }

    /// <summary>A point of the screen's lower half with no UI object on it (a thumb on the road, not on a button).</summary>
    private static Vector2 FreeSpot()
    {
        Vector2 fallback = new(Screen.Width * 0.5f, Screen.Height * 0.3f);
        if (!GRoot.Exists)
        {
            return fallback;
        }

        GRoot root = GRoot.Inst;
        for (int row = 0; row < FreeSpotRows; row++)
        {
            for (int col = 0; col < FreeSpotCols; col++)
            {
                // Pointer coordinates: origin bottom left; the UI works from the top left.
                var p = new Vector2(Screen.Width * (0.5f + (((col + 1) / 2) * ((col % 2 == 0) ? 1 : -1) * 0.12f)), Screen.Height * (0.25f + (row * 0.08f)));
                Vector2 logical = root.ScreenToLogical(new Vector2(p.X, Screen.Height - p.Y));
                if (root.HitTest(logical) is null)
                {
                    return p;
                }
            }
        }

        return fallback;
    }

    private void Release()
    {
        if (_holding)
        {
            _holding = false;
            Input.SetButton(0, false);
        }
    }

    // ---- result windows ----

    internal void OnWindow(string name, int msg, object? para)
    {
        if (Battle.Instance is not { } battle)
        {
            return;
        }

        switch (name)
        {
            case Battle.SuccessWindow when msg == 1:
                long coins = para is long c ? c : 0;
                Press(name, SuccessButtons, () => EndLevel(battle, delivered: true, coins), () => Delivered(battle, coins));
                break;
            case Battle.FailWindow when msg == -1:
                Release();
                FailAnswer(battle);
                break;
            case Battle.SlotWindow when msg == -1:
                Press(name, [], null, battle.DriectToLoadingPoint);
                break;
            case Battle.NewCarWindow when msg == -1:
                Press(name, [], null, battle.MoveFromShopToLoadingPoint);
                break;
            case Battle.TrailEntryWindow when msg == -1:
                // No trailer: the decline button, which shows after a moment.
                Press(name, ["nothanksBtn"], null, battle.DriveOnFromStop);
                break;
            case Battle.MainWindow when msg == 10:
                // The coin pusher: leave it at once and drive on.
                Press(name, [], null, () =>
                {
                    LevelHooks.ExitCoinPusher();
                    battle.DriveOnFromStop();
                });
                break;
        }
    }

    private void FailAnswer(Battle battle)
    {
        long coins = GameData.Singleton.GetStatisticCount(DataID.CoinCount);
        long price = Math.Min(MaxContinuePrice, (long)GameData.Singleton.curLevel * ContinuePricePerLevel);
        if (_rebirths < AutoPlay.RebirthsPerLevel && coins >= price)
        {
            Press(Battle.FailWindow, ["coinContinueBtn"], () => _rebirths++, () => Failed(battle));
        }
        else
        {
            Press(Battle.FailWindow, ["replayBtn"], () => EndLevel(battle, delivered: false, 0), () => Failed(battle));
        }
    }

    /// <summary>
    /// Answers a window after a moment: presses the first of <paramref name="buttons"/> that shows (and then
    /// runs <paramref name="pressed"/>), or, when the window has none of them in the game, runs <paramref name="withoutWindow"/>.
    /// </summary>
    private void Press(string window, string[] buttons, Action? pressed, Action withoutWindow)
    {
        _press = new PendingPress(window, buttons, pressed, withoutWindow, Time.GameTime + WindowDelay, Time.GameTime + ButtonWait);
    }

    /// <summary>
    /// Works a pending window answer; true while it holds the pointer. A button counts as pressed only when the
    /// stage delivered the click to it: the driver waits until the button shows and is the topmost object under
    /// its point (a star show or a pop-in may still cover it), presses and releases there, and tries again when
    /// the click did not land.
    /// </summary>
    private bool UpdatePress()
    {
        if (_press is not { } p)
        {
            return false;
        }

        if (_clicking is { } button)
        {
            return UpdateClick(p, button);
        }

        if (Time.GameTime < p.NotBefore)
        {
            return true;
        }

        foreach (string name in p.Buttons)
        {
            if (AutoPlay.FindButton(p.Window, name) is { OnStage: true, Visible: true, Touchable: true } target
                && ClickPoint(target) is { } point)
            {
                Release();
                Input.SetPointer(point);
                Input.SetButton(0, true);
                _clicking = target;
                _clickFrame = 0;
                _clickLanded = false;
                target.OnClick.Add(_onClicked ??= () => _clickLanded = true);
                return true;
            }
        }

        UIManager ui = UIManager.Singleton;
        bool open = ui.isInit && ui.IsWindowOpen(p.Window);
        bool mayShow = open && p.Buttons.Length > 0 && Time.GameTime <= p.GiveUp;
        if (mayShow || (!open && FindsAny(p) && Time.GameTime <= p.GiveUp))
        {
            // The button is on its way (or is covered for now): look again next frame.
            return true;
        }

        if (open && p.Buttons.Length > 0)
        {
            Log.Warning("autoplay: no button of " + string.Join(",", p.Buttons) + " could be pressed on " + p.Window + " in "
                + ButtonWait.ToString("0", CultureInfo.InvariantCulture) + " s; closing it");
        }

        // A window left open would keep the screen from the driver's thumb.
        if (open && p.Window != Battle.MainWindow)
        {
            if (p.Buttons.Length == 0)
            {
                Log.Warning("autoplay: no button to press on " + p.Window + "; closing it");
            }

            ui.HideWindow(p.Window);
        }

        _press = null;
        p.WithoutWindow();
        return true;
    }

    /// <summary>Frames of a click: release over the button, then wait for the stage to deliver the click.</summary>
    private bool UpdateClick(PendingPress p, GObject button)
    {
        _clickFrame++;
        if (_clickFrame == 1)
        {
            Input.SetButton(0, false);
            return true;
        }

        if (!_clickLanded && _clickFrame <= ClickFrames)
        {
            return true;
        }

        if (_onClicked is not null && !button.IsDisposed)
        {
            button.OnClick.Remove(_onClicked);
        }

        _clicking = null;
        if (!_clickLanded)
        {
            // Something took the press (the button moved, a cover came up): try again.
            Log.Info("autoplay: press on " + p.Window + "/" + button.Name + " did not land; trying again");
            return true;
        }

        _press = null;
        Log.Info("autoplay: pressed " + p.Window + "/" + button.Name + " level=" + GameData.Singleton.curLevel.ToString(CultureInfo.InvariantCulture));
        p.Pressed?.Invoke();
        return true;
    }

    /// <summary>True when a button of the answer is found at all (a window the driver reaches through a hook).</summary>
    private static bool FindsAny(PendingPress p)
    {
        foreach (string name in p.Buttons)
        {
            if (AutoPlay.FindButton(p.Window, name) is { OnStage: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The pointer position (bottom-left origin) of the button's centre when the stage's hit test finds the button there.</summary>
    private static Vector2? ClickPoint(GObject target)
    {
        if (!GRoot.Exists)
        {
            return null;
        }

        GRoot root = GRoot.Inst;
        Vector2 logical = target.LocalToGlobal(target.Size * 0.5f);
        for (GObject? hit = root.HitTest(logical); hit is not null; hit = hit.Parent)
        {
            if (hit == target)
            {
                Vector2 screen = root.LogicalToScreen(logical);
                return new Vector2(screen.X, Screen.Height - screen.Y);
            }
        }

        return null;
    }

    private void Delivered(Battle battle, long coins)
    {
        // What the success window's plain "next" does: pay, note the stars, close the delivery.
        GameData data = GameData.Singleton;
        int stars = GoodsInfo.GetStarCount(battle.goodsCurCount, battle.goodsTotalCount);
        data.levelStarCount = stars;
        data.totalStarCount += stars;
        data.AddStatisticCount(DataID.CoinCount, coins, true);
        EndLevel(battle, delivered: true, coins);
        battle.StatisticsEnd();
    }

    private void Failed(Battle battle)
    {
        if (_rebirths < AutoPlay.RebirthsPerLevel)
        {
            _rebirths++;
            battle.Rebirth();
            return;
        }

        EndLevel(battle, delivered: false, 0);
        battle.ReStart();
    }

    private void EndLevel(Battle battle, bool delivered, long coins)
    {
        int level = GameData.Singleton.curLevel;
        int stars = delivered ? GoodsInfo.GetStarCount(battle.goodsCurCount, battle.goodsTotalCount) : 0;
        AutoPlay.Report(new LevelResult(level, delivered, battle.goodsCurCount, battle.goodsTotalCount, stars, coins,
            Time.GameTime - _levelStart, AutoPlay.WallSeconds - _levelWallStart));
        _levelStart = Time.GameTime;
        _levelWallStart = AutoPlay.WallSeconds;
        _rebirths = 0;
        _lastProgress = -1f;
        _lastProgressTime = Time.GameTime;
        _hazardRoad = null;
    }
}

/// <summary>A window answer the driver is about to give.</summary>
internal sealed record PendingPress(string Window, string[] Buttons, Action? Pressed, Action WithoutWindow, float NotBefore, float GiveUp);
