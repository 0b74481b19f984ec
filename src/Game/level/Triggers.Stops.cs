using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Who entered a trigger or hit a collider: the car it belongs to, and whether it is the player's truck.</summary>
internal static class TriggerCars
{
    /// <summary>
    /// The car the object is part of (its collider may sit on a child node), or null; a truck shown on a display
    /// stage is no car of the road.
    /// </summary>
    public static Car? CarOf(GameObject other) => other.GetComponentInParent<Car>() is { isUIMode: false } car ? car : null;

    /// <summary>The player's truck the object is part of (a car that is not traffic), or null.</summary>
    public static Car? PlayerTruck(GameObject other) => CarOf(other) is { isAI: false } car ? car : null;

    public static Car? PlayerTruck(Collider other) => PlayerTruck(other.GameObject);

    public static GameObject? Other(Collision collision) => PhysicsBridge.OtherObject(collision);

    /// <summary>The road's triggers are live while a level controller runs (a bare driving scene has none).</summary>
    public static bool LevelRunning => Battle.Instance is not null && Battle.Instance;
}

/// <summary>The end station's trigger: announces the station when the player's truck enters.</summary>
public class EnterStationTrigger : TruckTrigger
{
    // The station event's parameter (nobody reads it).
    private const int StationParameter = 10;

    public override void OnEnter(GameObject other)
    {
        if (TriggerCars.PlayerTruck(other) is not null)
        {
            EventDispatcher.Singleton.DispatchEvent(EventID.EnterStation, StationParameter);
        }
    }
}

/// <summary>
/// The trailer road's trigger: sends the player's truck through its stop points to the trailer stop. A truck that
/// already pulls a trailer is not stopped again (the trailer hitched at the stop comes into the trigger behind it).
/// </summary>
public class EnterTruckTrigger : TruckTrigger
{
    public override void OnEnter(GameObject other)
    {
        if (TriggerCars.PlayerTruck(other) is { haveTrailCar: false } car)
        {
            car.MoveToTransform([.. Transform.getChilds()], StopType.EnterTruck, false, true);
        }
    }
}

/// <summary>The coin-pusher road's trigger: sends the player's truck through its stop points to the pusher stop.</summary>
public class EnterPushCoinTrigger : TruckTrigger
{
    public override void OnEnter(GameObject other)
    {
        if (TriggerCars.PlayerTruck(other) is { } car)
        {
            car.MoveToTransform([.. Transform.getChilds()], StopType.EnterPushCoin, false, true);
        }
    }
}

/// <summary>
/// Starts the traffic of its parent segment, and of the traffic segments joined on after it, when the player's truck
/// arrives (in a level or a bare driving scene); works once, then removes itself.
/// </summary>
public class AIRoadDriveTrigger : TruckTrigger
{
    private const int MaxJoinedPieces = 64;

    [NonSerialized] public AICarCreator? aiCarCreater;
    [NonSerialized] private bool _used;

    protected override void Awake() => aiCarCreater = Transform.Parent?.GameObject.GetComponent<AICarCreator>();

    protected override bool NeedsLevel => false;

    public override void OnEnter(GameObject other)
    {
        if (_used || TriggerCars.PlayerTruck(other) is null)
        {
            return;
        }

        _used = true;
        if (aiCarCreater is not null)
        {
            StartTraffic(aiCarCreater);
        }

        Destroy(GameObject);
    }

    /// <summary>
    /// A truck reborn at the start of a piece stands past the drive trigger that lies just before it (and past
    /// those of the pieces behind): that traffic starts now, else its parked cars would wait in the lanes ahead
    /// for a trigger the truck never meets, and a truck behind one would stay stuck against it.
    /// </summary>
    public static void StartTrafficUpTo(RoadCreator? road, RoadInfo? at)
    {
        if (at is null || road is null)
        {
            return;
        }

        foreach (RoadInfo piece in road.roadInfos)
        {
            if (piece.GetComponent<AICarCreator>() is { } creator)
            {
                StartTraffic(creator);
            }

            if (piece == at)
            {
                break;
            }
        }
    }

    /// <summary>
    /// Starts the traffic of <paramref name="creator"/>'s piece and of the traffic pieces that join on ahead: their
    /// parked cars stand in the lanes that this piece's traffic drives into. Each creator still starts only once.
    /// </summary>
    public static void StartTraffic(AICarCreator creator)
    {
        creator.Drive();
        RoadInfo? next = creator.roadInfo?.nextRoadInfo;
        for (int guard = 0; guard < MaxJoinedPieces && next is { aiInitTrans: not null } && next.GetComponent<AICarCreator>() is { } joined; guard++)
        {
            joined.Drive();
            next = next.nextRoadInfo;
        }
    }
}

/// <summary>
/// A road trigger that reacts once when the player's truck comes in (its first collider), while a level runs.
/// </summary>
public abstract class TruckTrigger : MonoBehaviour
{
    [NonSerialized] private TruckOverlap _truck;

    /// <summary>The truck (or, for traffic triggers, the car) entered.</summary>
    public abstract void OnEnter(GameObject other);

    /// <summary>Reacts only while a level runs (the traffic start works in a bare driving scene too).</summary>
    protected virtual bool NeedsLevel => true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_truck.Enter(other) && (TriggerCars.LevelRunning || !NeedsLevel))
        {
            OnEnter(other.GameObject);
        }
    }

    protected override void OnTriggerExit(Collider other) => _truck.Exit(other);
}

/// <summary>
/// The player's truck touches a trigger with several colliders (chassis, wheels), and each reports its own
/// enter and exit. This keeps the truck's colliders that are inside so that a trigger reacts once when the truck
/// comes in and once when it has left. Any other collider passes straight through.
/// </summary>
/// <remarks>
/// An exit is matched by the collider itself, not by asking whose it is: the physics layer reports the exit of a
/// collider that was destroyed, disabled or deactivated inside the volume, and by then it belongs to no live truck
/// (a truck replaced after a crash on the ground would otherwise stay "inside" for good, and the next truck to fall
/// there would never be seen).
/// </remarks>
internal struct TruckOverlap
{
    // A truck has a handful of colliders: they are kept inline, so a trigger the truck first enters while driving
    // allocates nothing; any beyond go to a list.
    private const int InlineSlots = 8;

    private ColliderSlots _slots;
    private int _count;
    private List<Collider>? _more;

    /// <summary>How many of the truck's colliders are inside.</summary>
    public readonly int Inside => _count + (_more?.Count ?? 0);

    /// <summary>True for the truck's first collider to come in, and for any collider that is not the truck's.</summary>
    public bool Enter(Collider other)
    {
        if (TriggerCars.PlayerTruck(other) is null)
        {
            return true;
        }

        if (IndexOf(other) >= 0 || (_more is not null && _more.Contains(other)))
        {
            return false;
        }

        if (_count < InlineSlots)
        {
            _slots[_count++] = other;
        }
        else
        {
            (_more ??= []).Add(other);
        }

        return Inside == 1;
    }

    /// <summary>True for the truck's last collider to leave, and for any collider that was not counted in.</summary>
    public bool Exit(Collider other)
    {
        int i = IndexOf(other);
        if (i >= 0)
        {
            _slots[i] = _slots[--_count];
            _slots[_count] = null;
            return Inside == 0;
        }

        if (_more is not null && _more.Remove(other))
        {
            return Inside == 0;
        }

        return TriggerCars.PlayerTruck(other) is null;
    }

    private readonly int IndexOf(Collider c)
    {
        for (int i = 0; i < _count; i++)
        {
            if (ReferenceEquals(_slots[i], c))
            {
                return i;
            }
        }

        return -1;
    }

    [System.Runtime.CompilerServices.InlineArray(InlineSlots)]
    private struct ColliderSlots
    {
        private Collider? _slot;
    }
}
