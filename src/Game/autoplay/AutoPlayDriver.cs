using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>The autoplay driver's per-frame play.</summary>
internal sealed partial class AutoPlayDriver : MonoBehaviour
{
    // Braking: the slowing a let-go gives (m/s²), and the least distance looked ahead for the next piece.
    private const float BrakeDecel = 1.8f;
    private const float MinBrakeLookAhead = 25f;

    // A climb this steep (the sine of its angle) is driven with the throttle held.
    private const float ClimbGrade = 0.05f;
    private const float ClimbOverspeed = 1.15f;

    // Looking ahead along the road.
    private const float SideLookAhead = 45f;
    private const float SlowLookAhead = 18f;
    private const float SliderLookAhead = 30f;
    private const float BumpSpeed = 7f;

    // Holding: press below this share of the limit, release above the limit.
    private const float PressBelow = 0.9f;

    // A slider is in the way when it will be this close to the truck's line; the truck is committed this close.
    private const float SliderWindow = SliderGap.Margin;
    private const float SliderSampleStep = 0.05f;

    // The truck's pull from low speed, learnt while holding (m/s²): a first guess, and how fast it learns.
    private const float FirstAccel = 1.5f;
    private const float AccelLearn = 0.05f;
    private const float SliderCommit = 6f;
    private const float SliderApproachSpeed = 6f;

    // A gap that never seems to come is taken anyway after this long.
    private const float MaxSliderWait = 10f;

    // Steering: the pointer moves at most this many centimetres a frame.
    private const float MaxDragCmPerFrame = 0.06f;
    private const float OffsetPerCm = 1.5f;
    internal const float KeepSide = 0.9f;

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
    [NonSerialized] private readonly List<string> _closed = [];
    [NonSerialized] private readonly Dictionary<string, string> _pieceNames = new(StringComparer.Ordinal);
    [NonSerialized] private Converter<RoadInfo, string>? _pieceName;
    [NonSerialized] private Comparison<(string Name, BaseWindow Win)>? _topmostFirst;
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
    [NonSerialized] private readonly Dictionary<RoadInfo, PieceGrade> _grades = [];
    [NonSerialized] private float _sliderWait;
    [NonSerialized] private RoadHazard? _sliderFor;
    [NonSerialized] private float _accel = FirstAccel;
    [NonSerialized] private float _lastSpeed = -1f;
    [NonSerialized] private float _lastLimit;
    [NonSerialized] private float _sliderSide = 1f;
    [NonSerialized] private readonly LearntPieces _learnt = new();
    [NonSerialized] private RoadInfo? _pieceRoad;
    [NonSerialized] private int _piece = -1;
    [NonSerialized] private bool _deathNoted;

    // The road of the level being played, named when the truck first drives on it: by the time the level ends
    // the next level's road may be built already.
    [NonSerialized] private List<string>? _levelRoads;
    [NonSerialized] private int _levelRoadsLevel = -1;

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

        _deathNoted = false;

        float limit = SpeedLimit(battle, car, out float targetOffset);
        _lastLimit = limit;
        float speed = Vector3.Dot(PhysicsBridge.Velocity(car.GameObject), car.Transform.Forward);
        LearnAccel(speed);
        bool hold = _holding ? speed <= limit : speed < limit * PressBelow;

        // Letting go brakes: on a climb a truck that stops may not get going again, so a player keeps the
        // throttle up the hill unless something deadly is in the way, and only lets go to shed speed well above
        // the limit (a climbing turn taken at a downhill's speed throws the truck off).
        hold |= limit > 0f && speed < limit * ClimbOverspeed && car.Transform.Forward.Y > ClimbGrade && Climbs(car.curRoadInfo);
        if (hold)
        {
            Hold(car, targetOffset);
        }
        else
        {
            Release();
        }
    }

    /// <summary>How quickly the truck speeds up under a held throttle below the approach speed (for slider gaps).</summary>
    private void LearnAccel(float speed)
    {
        float dt = Time.DeltaTime;
        if (_holding && _lastSpeed >= 0f && dt > 0f && speed > 0.5f && speed < SliderApproachSpeed)
        {
            float a = (speed - _lastSpeed) / dt;
            _accel = Math.Clamp(_accel + ((a - _accel) * AccelLearn), 0.3f, 8f);
        }

        _lastSpeed = speed;
    }

    /// <summary>The speed to keep now and the side of the road to keep to.</summary>
    private float SpeedLimit(Battle battle, Car car, out float targetOffset)
    {
        RoadInfo road = car.curRoadInfo!;
        List<RoadHazard> hazards = Hazards(battle);
        DriverProfile profile = AutoPlay.Profile;
        int level = GameData.Singleton.curLevel;
        _learnt.Playing(level);
        (bool careful, bool nextCareful) = Learnt(profile, _learnt, level, PieceOf(battle, road), road.nextRoadInfo is not null);
        int piece = _piece;
        float limit = careful ? MathF.Min(SpotSpeed(profile, level, piece, road), car.maxSpeedForward) : float.MaxValue;
        Vector3 pos = car.Transform.Position;
        float toEnd = Vector3.Distance(pos, road.end.Position);
        // Down a hill the brakes barely hold the truck: the next piece's speed is kept from the top.
        if (nextCareful && road.nextRoadInfo is { } next
            && (toEnd < BrakingDistance(PhysicsBridge.Velocity(car.GameObject).Length(), SpotSpeed(profile, level, piece + 1, next)) || Descends(road)))
        {
            limit = MathF.Min(limit, SpotSpeed(profile, level, piece + 1, next));
        }

        if (profile != DriverProfile.Careful && road.nextRoadInfo is { } after)
        {
            limit = MathF.Min(limit, LearntFarAhead(profile, level, _piece, after, toEnd, PhysicsBridge.Velocity(car.GameObject).Length()));
        }

        // The next piece's bumps are eased off for from just before it.
        bool easesBumps = careful || (nextCareful && toEnd < SlowLookAhead);

        targetOffset = 0f;
        Vector3 fwd = car.Transform.Forward;
        Vector3 right = car.Transform.Right;
        float speed = MathF.Max(1f, PhysicsBridge.Velocity(car.GameObject).Length());
        float nearestSide = float.MaxValue;
        float sliderAhead = float.MaxValue;
        RoadHazard? slider = null;
        foreach (RoadHazard h in hazards)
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
                case HazardKind.Bump when easesBumps && ahead < SlowLookAhead:
                    limit = MathF.Min(limit, BumpSpeed);
                    break;
                case HazardKind.Slider when DriverProfiles.WaitsForGaps(profile, careful || nextCareful) && ahead < SliderLookAhead && ahead > -2f && h.moving is not null:
                    if (ahead < sliderAhead)
                    {
                        sliderAhead = ahead;
                        slider = h;
                    }

                    break;
            }
        }

        if (slider?.moving is { } block)
        {
            PassSlider(slider, block, car, road, sliderAhead, nearestSide, speed, ref targetOffset, ref limit);
        }

        targetOffset = AvoidTraffic(battle, car, targetOffset, ref limit);
        return limit;
    }

    /// <summary>
    /// Whether <paramref name="profile"/> keeps the safe speed on piece <paramref name="piece"/> of
    /// <paramref name="level"/> and whether it slows for the next piece, with the pieces it has died on in
    /// <paramref name="learnt"/>.
    /// </summary>
    internal static (bool Here, bool Next) Learnt(DriverProfile profile, LearntPieces learnt, int level, int piece, bool hasNext)
        => (DriverProfiles.KeepsSafeSpeed(profile, learnt.Deaths(level, piece)),
            hasNext && DriverProfiles.KeepsSafeSpeed(profile, learnt.Deaths(level, piece + 1)));

    /// <summary>
    /// The speed to keep now for a learnt piece beyond <paramref name="next"/> (the piece after the one the truck is
    /// on, piece <paramref name="piece"/>, whose end is <paramref name="toEnd"/> away): a truck at full throttle
    /// needs more than a piece to slow down with its weak brakes, so the pieces ahead are looked at as far as it
    /// takes to stop from <paramref name="speed"/>.
    /// </summary>
    private float LearntFarAhead(DriverProfile profile, int level, int piece, RoadInfo next, float toEnd, float speed)
    {
        float limit = float.MaxValue;
        float stop = BrakingDistance(speed, 0f);
        float dist = toEnd + Vector3.Distance(next.start.Position, next.end.Position);
        int k = 2;
        for (RoadInfo? ahead = next.nextRoadInfo; ahead is not null && dist < stop; ahead = ahead.nextRoadInfo, k++)
        {
            if (DriverProfiles.KeepsSafeSpeed(profile, _learnt.Deaths(level, piece + k)) && dist < BrakingDistance(speed, SpotSpeed(profile, level, piece + k, ahead)))
            {
                limit = MathF.Min(limit, SpotSpeed(profile, level, piece + k, ahead));
            }

            dist += Vector3.Distance(ahead.start.Position, ahead.end.Position);
        }

        return limit;
    }

    /// <summary>The place of <paramref name="road"/> in the level's road chain, from the first piece (looked up once per piece).</summary>
    private int PieceOf(Battle battle, RoadInfo road)
    {
        if (road != _pieceRoad)
        {
            _pieceRoad = road;
            _piece = battle.roadCreator is { } rc ? rc.roadInfos.IndexOf(road) : -1;
            int level = GameData.Singleton.curLevel;
            if (_levelRoadsLevel != level && _piece >= 0 && battle.roadCreator is { } chain)
            {
                _levelRoads = chain.roadInfos.ConvertAll(_pieceName ??= PieceNameOnce);
                _levelRoadsLevel = level;
            }
        }

        return _piece;
    }

    /// <summary>The pieces of the level played that the truck died on.</summary>
    internal LearntPieces Memory => _learnt;

    /// <summary>The fail window shows: the piece last driven on is the one that threw the truck.</summary>
    internal void NoteDeath()
    {
        if (!_deathNoted)
        {
            _deathNoted = true;
            int level = GameData.Singleton.curLevel;
            _learnt.Died(level, _piece);
            if (AutoPlay.Profile != DriverProfile.Careful)
            {
                _learnt.LearnBack(level, _piece, DriverProfiles.FullyLearnt(AutoPlay.Profile));
            }
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"autoplay: died on piece {_piece} of level {level} ({(_pieceRoad is { } road ? PieceNameOnce(road) : "-")}), {_learnt.Deaths(level, _piece)} times now"));
        }
    }

    /// <summary>How far ahead to let go to be down from <paramref name="speed"/> to <paramref name="to"/> (the brakes are weak).</summary>
    internal static float BrakingDistance(float speed, float to)
        => MathF.Max(MinBrakeLookAhead, ((speed * speed) - (to * to)) / (2f * BrakeDecel));

    [Flags]
    private enum PieceGrade : byte
    {
        None = 0,
        Climbs = 1,
        Descends = 2,
    }

    /// <summary>The piece goes down a hill.</summary>
    private bool Descends(RoadInfo road) => (GradeOf(road) & PieceGrade.Descends) != 0;

    /// <summary>The piece climbs or dips (its own bumps and kickers are no hills to keep the throttle on).</summary>
    private bool Climbs(RoadInfo road) => (GradeOf(road) & PieceGrade.Climbs) != 0;

    // Looked up once per piece, as the safe speed: the lookup cuts the piece's name, which would cost a string a frame.
    private PieceGrade GradeOf(RoadInfo road)
    {
        if (!_grades.TryGetValue(road, out PieceGrade grade))
        {
            if (RoadCatalog.TryGet(TriggerPlacement.PieceName(road), out RoadDesc desc))
            {
                grade |= Array.Exists(desc.Spans, s => s.Rise > 0f || s.Feature == SpanFeature.Dips) ? PieceGrade.Climbs : PieceGrade.None;
                grade |= Array.Exists(desc.Spans, s => s.Rise < 0f) ? PieceGrade.Descends : PieceGrade.None;
            }

            _grades[road] = grade;
        }

        return grade;
    }

    /// <summary>
    /// The speed <paramref name="profile"/> keeps on <paramref name="road"/>, piece <paramref name="piece"/> of
    /// <paramref name="level"/>, where it keeps to the piece's speed at all: the safe speed, or more for a reckless
    /// driver that has learnt the spot (see <see cref="DriverProfiles.SpotSpeedShare"/>).
    /// </summary>
    private float SpotSpeed(DriverProfile profile, int level, int piece, RoadInfo road)
        => SafeSpeed(road) * DriverProfiles.SpotSpeedShare(profile, _learnt.Deaths(level, piece));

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
            _grades.Clear();
            _hazards.Clear();
            if (rc is not null)
            {
                rc.GameObject.GetComponentsInChildren(_hazards);

                // Every piece's speed and grade are looked up now, with the level's road, not as the truck
                // reaches each piece.
                foreach (RoadInfo piece in rc.roadInfos)
                {
                    SafeSpeed(piece);
                    GradeOf(piece);
                }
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

    internal void EndLevel(bool delivered, long coins)
    {
        Battle? battle = Battle.Instance is { } b && b ? b : null;
        AutoPlay.Report(EndLine(battle, delivered, coins, null));
        CountTry(delivered);
        _rebirths = 0;
        _hazardRoad = null;
        _pieceRoad = null;
        _piece = -1;
        if (delivered)
        {
            _learnt.Forget();
        }
    }

    // The run keeps every level's result: a piece's name is made once, so a long run's results share them.
    private string PieceNameOnce(RoadInfo road)
    {
        if (!_pieceNames.TryGetValue(road.Name, out string? name))
        {
            name = TriggerPlacement.PieceName(road);
            _pieceNames[road.Name] = name;
        }

        return name;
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
            Roads = _levelRoadsLevel == level && _levelRoads is { } seen ? seen
                : battle?.roadCreator is { } rc ? rc.roadInfos.ConvertAll(_pieceName ??= PieceNameOnce) : [],
        };
        _levelStart = Time.GameTime;
        _levelWallStart = AutoPlay.WallSeconds;
        _stillSince = Time.GameTime;
        return r;
    }
}
