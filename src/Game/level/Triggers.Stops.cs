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
}

/// <summary>The end station's trigger: announces the station when the player's truck enters.</summary>
public class EnterStationTrigger : MonoBehaviour
{
    // The station event's parameter (nobody reads it).
    private const int StationParameter = 10;

    protected override void OnTriggerEnter(Collider other) => OnEnter(other.GameObject);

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
    protected override void OnTriggerEnter(Collider other) => OnEnter(other.GameObject);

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
    protected override void OnTriggerEnter(Collider other) => OnEnter(other.GameObject);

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

    protected override void OnTriggerEnter(Collider other) => OnEnter(other.GameObject);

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
