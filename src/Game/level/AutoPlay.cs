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
    /// <summary>What the watchdog saw when it gave the level up (one word, no spaces), or null.</summary>
    public string? Stuck { get; init; }

    /// <summary>Times the truck died on the level.</summary>
    public int Deaths { get; init; }

    /// <summary>Coin continues taken on the level.</summary>
    public int Continues { get; init; }

    /// <summary>The level's road pieces in driving order (stations and joining pieces included).</summary>
    public IReadOnlyList<string> Roads { get; init; } = [];

    /// <summary>
    /// The per-level line: level, result (with the watchdog's reason when stuck), goods on board / loaded, stars,
    /// coins paid, simulated and wall seconds.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "level={0} result={1} goods={2}/{3} stars={4} coins={5} sim_s={6:0.0} wall_s={7:0.00}",
        Level, Stuck is { } why ? "stuck reason=" + why.Replace(' ', '_') : Delivered ? "delivered" : "failed",
        GoodsOnBoard, GoodsLoaded, Stars, Coins, SimSeconds, WallSeconds);
}

/// <summary>
/// The built-in driver that plays levels unattended (tests, soak runs, benchmarks): it holds and releases the
/// pointer like a player, slides across the road around the hazards it sees ahead, eases off before jumps, bumps
/// and sliding blocks, and answers the windows by pressing their buttons through the stage (each window's part is
/// an <see cref="IAutoPlayWindow"/>). It acts only through the pointer. Each level end is printed as one line
/// (<see cref="LevelResult"/>); with a level limit it reports <see cref="Finished"/> after that many. A level the
/// watchdog gives up ends the run: <see cref="Stuck"/> is set and <see cref="Finished"/> is true.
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

    /// <summary>The driver now playing, or null.</summary>
    internal static AutoPlayDriver? Driver => _driver is not null && _driver ? _driver : null;

    /// <summary>The driver is playing.</summary>
    public static bool Enabled => _driver is not null && _driver;

    /// <summary>Level ends to play before <see cref="Finished"/>; 0 plays on without end.</summary>
    public static int LevelLimit { get; private set; }

    /// <summary>How the driver now playing drives.</summary>
    public static DriverProfile Profile { get; private set; }

    /// <summary>Every level end so far, in order.</summary>
    public static IReadOnlyList<LevelResult> Results => ResultList;

    /// <summary>True once <see cref="LevelLimit"/> level ends were played, or a level was given up as stuck.</summary>
    public static bool Finished => Stuck || (LevelLimit > 0 && ResultList.Count >= LevelLimit);

    /// <summary>The watchdog gave a level up; the driver no longer acts.</summary>
    public static bool Stuck { get; private set; }

    /// <summary>Where each level line goes (the console by default).</summary>
    public static Action<string> Output { get; set; } = Console.WriteLine;

    /// <summary>Told of every level end.</summary>
    public static event Action<LevelResult>? LevelEnded;

    /// <summary>
    /// Finds a button of an open window by window and button name (the window manager's child lookup by
    /// default). The driver presses it through the UI: the pointer goes to the button and clicks, so the
    /// stage's hit test decides.
    /// </summary>
    public static Func<string, string, GObject?> FindButton { get; set; } = DefaultFindButton;

    private static GObject? DefaultFindButton(string window, string button)
    {
        UIManager ui = UIManager.Singleton;
        return ui.isInit && ui.IsWindowOpen(window) ? ui.GetWindowChildByPath(window + "/" + button) : null;
    }

    /// <summary>
    /// Starts driving the level controller of the scene the way <paramref name="profile"/> drives;
    /// <paramref name="levels"/> 0 plays on without end.
    /// </summary>
    public static void Start(int levels, DriverProfile profile = DriverProfile.Careful)
    {
        Stop();
        LevelLimit = Math.Max(0, levels);
        Profile = profile;
        ResultList.Clear();
        Stuck = false;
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
    public static IReadOnlyList<LevelResult> RunHeadless(GameHost host, int levels, float maxSimSeconds, float frameTime = 1f / 60f,
        DriverProfile profile = DriverProfile.Careful)
    {
        ArgumentNullException.ThrowIfNull(host);
        Start(levels, profile);
        float end = Time.GameTime + maxSimSeconds;
        while (!Finished && Time.GameTime < end)
        {
            host.Step(frameTime);
        }

        // A delivered level counts once the truck is at the next loading point, where the level number advances
        // (a window's button takes a frame or two to act on the press).
        float settle = Time.GameTime + SettleSeconds;
        float react = Time.GameTime + WindowReaction;
        while (!Stuck && Time.GameTime < settle && (Time.GameTime < react || Battle.Instance is { markLevelUp: true }))
        {
            host.Step(frameTime);
        }

        Stop();
        return ResultList;
    }

    internal static double WallSeconds => Wall.Elapsed.TotalSeconds;

    internal static void ReportStuck(LevelResult r)
    {
        Stuck = true;
        Report(r);
    }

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
        Profile = DriverProfile.Careful;
        Stuck = false;
        ResultList.Clear();
        LevelEnded = null;
        Output = Console.WriteLine;
        FindButton = DefaultFindButton;
    }
}

/// <summary>The autoplay driver's per-frame play.</summary>
internal sealed partial class AutoPlayDriver : MonoBehaviour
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

    // Frames after the release within which the stage delivers the click.
    private const int ClickFrames = 4;

    // A coin continue costs this much per level, at most the cap.
    private const long ContinuePricePerLevel = 80;
    private const long MaxContinuePrice = 5000;

    // The watchdog: a truck that moved less than this in this long with nothing to press is stuck; no level
    // takes longer than the cap.
    internal const float StillSeconds = 30f;
    internal const float LevelCapSeconds = 600f;
    private const float StillDistance = 0.5f;

    [NonSerialized] private bool _holding;
    [NonSerialized] private GObject? _clicking;
    [NonSerialized] private Action? _clickPressed;
    [NonSerialized] private string? _actionWindow;
    [NonSerialized] private AutoPlayAction.HoldAt? _gesture;
    [NonSerialized] private float _gestureStart;
    [NonSerialized] private float? _waitUntil;
    [NonSerialized] private long _shownCoins;
    [NonSerialized] private readonly Dictionary<string, (float Since, int Done)> _seen = new(StringComparer.Ordinal);
    [NonSerialized] private readonly List<(string Name, BaseWindow Win)> _open = [];
    [NonSerialized] private Vector3? _stillAt;
    [NonSerialized] private float _stillSince;
    [NonSerialized] private int _clickFrame;
    [NonSerialized] private bool _clickLanded;
    [NonSerialized] private EventCallback0? _onClicked;
    [NonSerialized] private Vector2 _pointer = new(270f, 300f);
    [NonSerialized] private float _levelStart;
    [NonSerialized] private double _levelWallStart;
    [NonSerialized] private int _rebirths;
    [NonSerialized] private readonly List<RoadHazard> _hazards = [];
    [NonSerialized] private RoadCreator? _hazardRoad;
    [NonSerialized] private RoadHazard? _committed;
    [NonSerialized] private readonly Dictionary<RoadInfo, float> _safeSpeeds = [];
    [NonSerialized] private float _sliderWait;

    protected override void Start()
    {
        _levelStart = Time.GameTime;
        _levelWallStart = AutoPlay.WallSeconds;
        _stillSince = Time.GameTime;
        _pointer = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.3f);
    }

    protected override void Update()
    {
        if (AutoPlay.Stuck || Watchdog())
        {
            Release();
            return;
        }

        if (UpdateAction() || AskWindows())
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
            Release();
            return;
        }

        float limit = SpeedLimit(battle, car, out float targetOffset);
        float speed = Vector3.Dot(PhysicsBridge.Velocity(car.GameObject), car.Transform.Forward);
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

    /// <summary>The speed to keep now and the side of the road to keep to.</summary>
    private float SpeedLimit(Battle battle, Car car, out float targetOffset)
    {
        RoadInfo road = car.curRoadInfo!;
        DriverProfile profile = AutoPlay.Profile;
        bool careful = DriverProfiles.KeepsSafeSpeed(profile);
        float limit = careful ? MathF.Min(SafeSpeed(road), car.maxSpeedForward) : float.MaxValue;
        Vector3 pos = car.Transform.Position;
        if (careful && road.nextRoadInfo is { } next && Vector3.Distance(pos, road.end.Position) < 25f)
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
                case HazardKind.Side or HazardKind.Bomb:
                    if (ahead < nearestSide)
                    {
                        nearestSide = ahead;
                        targetOffset = -h.side * KeepSide;
                    }

                    break;
                case HazardKind.Bump when careful && ahead < SlowLookAhead:
                    limit = MathF.Min(limit, BumpSpeed);
                    break;
                case HazardKind.Slider when DriverProfiles.WaitsForGaps(profile) && ahead < SliderLookAhead && ahead > -2f && h.moving is { } block:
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

        targetOffset = AvoidTraffic(battle, car, targetOffset, ref limit);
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

    // ---- windows: the behaviours of the open windows, played through the pointer ----

    internal void OnWindow(string name, int msg, object? para)
    {
        // Read only: the reward the success window shows, for the level line.
        if (name == Battle.SuccessWindow && msg == 1)
        {
            _shownCoins = para is long c ? c : 0;
        }
    }

    /// <summary>Coins of the delivery the success window shows.</summary>
    internal long ShownCoins => _shownCoins;

    /// <summary>Asks the open windows, topmost first, for a player action; true when one was started or asked to wait.</summary>
    private bool AskWindows()
    {
        UIManager ui = UIManager.Singleton;
        if (!ui.isInit)
        {
            _seen.Clear();
            return false;
        }

        _open.Clear();
        foreach (string name in AutoPlayWindows.Windows())
        {
            if (ui.GetWindow(name) is { IsHide: false } win)
            {
                _open.Add((name, win));
            }
        }

        // Windows that closed start afresh when they open again.
        foreach (string name in _seen.Keys.ToArray())
        {
            if (!_open.Exists(o => o.Name == name))
            {
                _seen.Remove(name);
            }
        }

        _open.Sort((a, b) => Topmost(ui, b).CompareTo(Topmost(ui, a)));
        foreach ((string name, _) in _open)
        {
            if (!_seen.TryGetValue(name, out (float Since, int Done) seen))
            {
                seen = (Time.GameTime, 0);
                _seen[name] = seen;
            }

            IAutoPlayWindow behaviour = AutoPlayWindows.For(name)!;
            if (behaviour.Next(new AutoPlayWindowContext(name, Time.GameTime - seen.Since, seen.Done)) is { } action)
            {
                Begin(name, action);
                return true;
            }
        }

        return false;
    }

    private static (int Layer, int Index) Topmost(UIManager ui, (string Name, BaseWindow Win) o)
        => ((int)ui.GetWinLayer(o.Name), o.Win.Parent is { } p ? p.GetChildIndex(o.Win) : -1);

    private void Begin(string window, AutoPlayAction action)
    {
        Release();
        _actionWindow = window;
        switch (action)
        {
            case AutoPlayAction.PressChild press:
                if (AutoPlay.FindButton(window, press.Child) is { } target && ClickPoint(target) is { } point)
                {
                    Input.SetPointer(point);
                    Input.SetButton(0, true);
                    _clicking = target;
                    _clickPressed = press.Pressed;
                    _clickFrame = 0;
                    _clickLanded = false;
                    target.OnClick.Add(_onClicked ??= () => _clickLanded = true);
                }
                else
                {
                    // Not pressable (yet): a frame's pause, then the window is asked again.
                    _waitUntil = Time.GameTime;
                }

                break;
            case AutoPlayAction.HoldAt hold:
                _gesture = hold;
                _gestureStart = Time.GameTime;
                Input.SetPointer(ToPointer(hold.From));
                Input.SetButton(0, true);
                break;
            case AutoPlayAction.WaitFor wait:
                _waitUntil = Time.GameTime + MathF.Max(0f, wait.Seconds);
                break;
        }
    }

    /// <summary>Works the action under way; true while there is one.</summary>
    private bool UpdateAction()
    {
        if (_clicking is { } button)
        {
            UpdateClick(button);
            return true;
        }

        if (_gesture is { } g)
        {
            float t = g.Seconds <= 0f ? 1f : Math.Clamp((Time.GameTime - _gestureStart) / g.Seconds, 0f, 1f);
            Input.SetPointer(ToPointer(Vector2.Lerp(g.From, g.To, t)));
            if (t >= 1f && Time.GameTime > _gestureStart)
            {
                Input.SetButton(0, false);
                _gesture = null;
                Done();
            }

            return true;
        }

        if (_waitUntil is { } until)
        {
            if (Time.GameTime < until)
            {
                return true;
            }

            _waitUntil = null;
        }

        return false;
    }

    /// <summary>Frames of a click: release over the button, then wait for the stage to deliver the click.</summary>
    private void UpdateClick(GObject button)
    {
        _clickFrame++;
        if (_clickFrame == 1)
        {
            Input.SetButton(0, false);
            return;
        }

        if (!_clickLanded && _clickFrame <= ClickFrames)
        {
            return;
        }

        if (_onClicked is not null && !button.IsDisposed)
        {
            button.OnClick.Remove(_onClicked);
        }

        _clicking = null;
        Action? pressed = _clickPressed;
        _clickPressed = null;
        if (!_clickLanded)
        {
            // Something took the press (the button moved, a cover came up): the window is asked again.
            Log.Info("autoplay: press on " + _actionWindow + "/" + button.Name + " did not land; trying again");
            return;
        }

        Log.Info("autoplay: pressed " + _actionWindow + "/" + button.Name + " level=" + GameData.Singleton.curLevel.ToString(CultureInfo.InvariantCulture));
        Done();
        pressed?.Invoke();
    }

    private void Done()
    {
        if (_actionWindow is { } w && _seen.TryGetValue(w, out (float Since, int Done) seen))
        {
            _seen[w] = (seen.Since, seen.Done + 1);
        }
    }

    /// <summary>A UI point (top-left origin) as the pointer's screen position (bottom-left origin).</summary>
    private static Vector2 ToPointer(Vector2 logical)
    {
        if (!GRoot.Exists)
        {
            return logical;
        }

        Vector2 screen = GRoot.Inst.LogicalToScreen(logical);
        return new Vector2(screen.X, Screen.Height - screen.Y);
    }

    /// <summary>The pointer position (bottom-left origin) of the object's centre when the stage's hit test finds the object there.</summary>
    internal static Vector2? ClickPoint(GObject target)
    {
        if (!GRoot.Exists || target is not { OnStage: true, Visible: true, Touchable: true })
        {
            return null;
        }

        GRoot root = GRoot.Inst;
        Vector2 logical = target.LocalToGlobal(target.Size * 0.5f);
        for (GObject? hit = root.HitTest(logical); hit is not null; hit = hit.Parent)
        {
            if (hit == target)
            {
                return ToPointer(logical);
            }
        }

        return null;
    }

    // ---- level ends and the watchdog ----

    /// <summary>A continue is worth its price while coins allow and the level has not used its continues.</summary>
    internal bool ShouldContinue()
    {
        long coins = GameData.Singleton.GetStatisticCount(DataID.CoinCount);
        long price = Math.Min(MaxContinuePrice, (long)GameData.Singleton.curLevel * ContinuePricePerLevel);
        return _rebirths < AutoPlay.RebirthsPerLevel && coins >= price;
    }

    internal void Continued() => _rebirths++;

    /// <summary>
    /// Ends the level as stuck when the truck has stood still for <see cref="StillSeconds"/> with nothing a player
    /// could press outside the main window, or when the level ran past <see cref="LevelCapSeconds"/>.
    /// </summary>
    private bool Watchdog()
    {
        Battle? battle = Battle.Instance is { } b && b ? b : null;
        Car? car = battle?.curCar is { } c && c ? c : null;
        Vector3? pos = car?.Transform.Position;
        if (pos is { } p && (_stillAt is not { } at || Vector3.DistanceSquared(p, at) > StillDistance * StillDistance))
        {
            _stillAt = p;
            _stillSince = Time.GameTime;
        }

        string? reason = null;
        if (Time.GameTime - _levelStart > LevelCapSeconds)
        {
            reason = "level_over_" + LevelCapSeconds.ToString("0", CultureInfo.InvariantCulture) + "s";
        }
        else if (Time.GameTime - _stillSince > StillSeconds && FirstPressable() is null)
        {
            reason = "truck_still_" + StillSeconds.ToString("0", CultureInfo.InvariantCulture) + "s_no_button";
        }

        if (reason is null)
        {
            return false;
        }

        string seen = string.Create(CultureInfo.InvariantCulture,
            $"{reason},state={car?.state.ToString() ?? "no_truck"},stop={car?.curStopType.ToString() ?? "-"},road={car?.curRoadInfo?.Name ?? "-"},y={pos?.Y ?? 0f:0.0},open={OpenWindows()}");
        Release();
        AutoPlay.ReportStuck(EndLine(battle, delivered: false, 0, seen));
        return true;
    }

    private static string OpenWindows()
    {
        UIManager ui = UIManager.Singleton;
        return ui.isInit ? string.Join("+", ui.winInfos.Keys.Where(ui.IsWindowOpen)) : "-";
    }

    /// <summary>A button a player could press now outside the main window (whose buttons are always there), or null.</summary>
    internal static GObject? FirstPressable()
    {
        if (!GRoot.Exists)
        {
            return null;
        }

        UIManager ui = UIManager.Singleton;
        BaseWindow? main = ui.isInit ? ui.GetWindow(Battle.MainWindow) : null;
        return FirstPressable(GRoot.Inst, main);
    }

    private static GObject? FirstPressable(GComponent parent, BaseWindow? skip)
    {
        foreach (GObject child in parent.Children)
        {
            if (child == skip || !child.Visible)
            {
                continue;
            }

            if (child is GButton && ClickPoint(child) is not null)
            {
                return child;
            }

            if (child is GComponent com && FirstPressable(com, skip) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    internal void EndLevel(bool delivered, long coins)
    {
        Battle? battle = Battle.Instance is { } b && b ? b : null;
        AutoPlay.Report(EndLine(battle, delivered, coins, null));
        _rebirths = 0;
        _hazardRoad = null;
    }

    private LevelResult EndLine(Battle? battle, bool delivered, long coins, string? stuck)
    {
        int level = GameData.Singleton.curLevel;
        int onBoard = battle?.goodsCurCount ?? 0;
        int loaded = battle?.goodsTotalCount ?? 0;
        int stars = delivered ? GoodsInfo.GetStarCount(onBoard, loaded) : 0;
        var r = new LevelResult(level, delivered, onBoard, loaded, stars, coins,
            Time.GameTime - _levelStart, AutoPlay.WallSeconds - _levelWallStart)
        {
            Stuck = stuck,
            // Every death opens the fail window: a continue, or the end of the level when it was not delivered.
            Deaths = _rebirths + (delivered || stuck is not null ? 0 : 1),
            Continues = _rebirths,
            Roads = battle?.roadCreator is { } rc ? rc.roadInfos.ConvertAll(TriggerPlacement.PieceName) : [],
        };
        _levelStart = Time.GameTime;
        _levelWallStart = AutoPlay.WallSeconds;
        _stillSince = Time.GameTime;
        return r;
    }
}


