using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Who entered a trigger or hit a collider: the car it belongs to, and whether it is the player's truck.</summary>
internal static class TriggerCars
{
    /// <summary>The car the object is part of (its collider may sit on a child node), or null.</summary>
    public static Car? CarOf(GameObject other) => other.GetComponentInParent<Car>();

    /// <summary>The player's truck the object is part of (a car that is not traffic), or null.</summary>
    public static Car? PlayerTruck(GameObject other) => CarOf(other) is { isAI: false } car ? car : null;

    public static Car? PlayerTruck(Collider other) => PlayerTruck(other.GameObject);

    public static GameObject? Other(Collision collision) => PhysicsBridge.OtherObject(collision);

    /// <summary>The road's triggers are live while a level controller runs (a bare driving scene has none).</summary>
    public static bool LevelRunning => Battle.Instance is not null && Battle.Instance;
}

/// <summary>The end station's trigger: announces the station when the player's truck enters.</summary>
public class EnterStationTrigger : MonoBehaviour
{
    // The station event's parameter (nobody reads it).
    private const int StationParameter = 10;

    [NonSerialized] private TruckVolume _truck;

    protected override void Update()
    {
        int change = _truck.Update(this);
        if (change != 0 && Battle.Instance?.curCar is { } truck)
        {
            if (change > 0)
            {
                OnEnter(truck.GameObject);
            }
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerCars.LevelRunning)
        {
            return;
        }

        if (TriggerCars.PlayerTruck(other) is not null && !_truck.MarkEntered())
        {
            return;
        }

        OnEnter(other.GameObject);
    }

    public void OnEnter(GameObject other)
    {
        if (TriggerCars.PlayerTruck(other) is not null)
        {
            EventDispatcher.Singleton.DispatchEvent(EventID.EnterStation, StationParameter);
        }
    }
}

/// <summary>The trailer road's trigger: sends the player's truck through its stop points to the trailer stop.</summary>
public class EnterTruckTrigger : MonoBehaviour
{
    [NonSerialized] private TruckVolume _truck;

    protected override void Update()
    {
        int change = _truck.Update(this);
        if (change != 0 && Battle.Instance?.curCar is { } truck)
        {
            if (change > 0)
            {
                OnEnter(truck.GameObject);
            }
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerCars.LevelRunning)
        {
            return;
        }

        if (TriggerCars.PlayerTruck(other) is not null && !_truck.MarkEntered())
        {
            return;
        }

        OnEnter(other.GameObject);
    }

    public void OnEnter(GameObject other)
    {
        if (TriggerCars.PlayerTruck(other) is { } car)
        {
            car.MoveToTransform([.. Transform.getChilds()], StopType.EnterTruck, false, true);
        }
    }
}

/// <summary>The coin-pusher road's trigger: sends the player's truck through its stop points to the pusher stop.</summary>
public class EnterPushCoinTrigger : MonoBehaviour
{
    [NonSerialized] private TruckVolume _truck;

    protected override void Update()
    {
        int change = _truck.Update(this);
        if (change != 0 && Battle.Instance?.curCar is { } truck)
        {
            if (change > 0)
            {
                OnEnter(truck.GameObject);
            }
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerCars.LevelRunning)
        {
            return;
        }

        if (TriggerCars.PlayerTruck(other) is not null && !_truck.MarkEntered())
        {
            return;
        }

        OnEnter(other.GameObject);
    }

    public void OnEnter(GameObject other)
    {
        if (TriggerCars.PlayerTruck(other) is { } car)
        {
            car.MoveToTransform([.. Transform.getChilds()], StopType.EnterPushCoin, false, true);
        }
    }
}

/// <summary>Starts the traffic of its parent segment when the player's truck arrives; works once, then removes itself.</summary>
public class AIRoadDriveTrigger : MonoBehaviour
{
    [NonSerialized] public AICarCreator? aiCarCreater;
    [NonSerialized] private bool _used;

    protected override void Awake() => aiCarCreater = Transform.Parent?.GameObject.GetComponent<AICarCreator>();

    [NonSerialized] private TruckVolume _truck;

    protected override void Update()
    {
        int change = _truck.Update(this);
        if (change != 0 && Battle.Instance?.curCar is { } truck)
        {
            if (change > 0)
            {
                OnEnter(truck.GameObject);
            }
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!TriggerCars.LevelRunning)
        {
            return;
        }

        if (TriggerCars.PlayerTruck(other) is not null && !_truck.MarkEntered())
        {
            return;
        }

        OnEnter(other.GameObject);
    }

    public void OnEnter(GameObject other)
    {
        if (_used || TriggerCars.PlayerTruck(other) is null)
        {
            return;
        }

        _used = true;
        aiCarCreater?.Drive();
        Destroy(GameObject);
    }
}

/// <summary>
/// Follows the player's truck through a trigger's box by geometry, every frame, so that the stops and hazards of
/// the road never depend on the contact report alone (a volume on a road piece that was moved into place after
/// its collider joined the world was seen missing it). Enter and exit come once each, whichever sees them first.
/// </summary>
internal struct TruckVolume
{
    // The truck's reference point is its chassis centre; the box grows by about half the truck.
    private static readonly Vector3 TruckCentre = new(0f, 1f, 0f);
    private static readonly Vector3 TruckHalf = new(0.8f, 0.8f, 1.5f);

    private bool _inside;

    /// <summary>+1 when the truck came into the box this frame, -1 when it left it, else 0.</summary>
    public int Update(Component trigger)
    {
        Car? truck = Battle.Instance?.curCar;
        bool inside = truck is not null && truck && !truck.isAI && Contains(trigger, truck.Transform.TransformPoint(TruckCentre));
        if (inside == _inside)
        {
            return 0;
        }

        _inside = inside;
        return inside ? 1 : -1;
    }

    /// <summary>The contact report saw the truck come in: true when the geometry had not yet.</summary>
    public bool MarkEntered()
    {
        if (_inside)
        {
            return false;
        }

        _inside = true;
        return true;
    }

    private static bool Contains(Component trigger, Vector3 world)
    {
        if (trigger.GetComponent<BoxCollider>() is not { } box)
        {
            return false;
        }

        Vector3 local = trigger.Transform.InverseTransformPoint(world) - box.Center;
        Vector3 half = (box.Size * 0.5f) + TruckHalf;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }
}
