using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// A row of traffic cars waiting on its road segment; they start once, when the player's truck reaches the
/// segment's drive trigger.
/// </summary>
public class AICarCreator : MonoBehaviour
{
    private const string TrafficModel = "car_ai";
    private const float Lift = 0.5f;

    [NonSerialized] public RoadInfo? roadInfo;
    public int count = 5;
    public float speed = 10f;
    public float offsetDis = 17f;
    [NonSerialized] public bool isCreator;
    [NonSerialized] public bool isDrive;
    [NonSerialized] public List<Car> aiCars = [];

    /// <summary>The car models ("Car/" + name) drawn from, one per car; "car_ai" when none is given.</summary>
    public string[] models = [TrafficModel];

    protected override void Start()
    {
        roadInfo = GetComponent<RoadInfo>();
        Create();
    }

    /// <summary>
    /// A truck that comes onto the segment without passing its drive trigger (put there when it moves on to the
    /// next loading point, or reborn on it) starts the cars all the same: parked, they are walls in its lane.
    /// </summary>
    protected override void Update()
    {
        if (isDrive || !isCreator || roadInfo is null || Battle.Instance is not { } battle || battle.curCar is not { } truck || !truck)
        {
            return;
        }

        if (truck.curRoadInfo == roadInfo)
        {
            Drive();
        }
    }

    /// <summary>Places the cars on the segment, braked and kinematic; half of them, at random, face the other way.</summary>
    public void Create()
    {
        if (isCreator || roadInfo is null || roadInfo.aiInitTrans is not { } init)
        {
            return;
        }

        isCreator = true;

        // Reverse cars follow the reversed path; made now, not in the first physics step that needs it.
        if (count > 0 && roadInfo.aiNavPoints is { Length: > 0 })
        {
            roadInfo.BuildReversePath();
        }
        for (int i = 0; i < count; i++)
        {
            string model = models.Length > 0 ? models[Rand.SideRange(0, models.Length)] : TrafficModel;
            if (ResHelper.InstantiateResourcesModel("Car/" + model) is not { } go || go.GetComponent<Car>() is not { } car)
            {
                return;
            }

            go.Transform.SetParent(Transform, true);
            car.curRoadInfo = roadInfo;
            car.curRoadNavPointIndex = 0;
            car.roadOffset = 1f;
            car.isAI = true;
            car.isReverse = Rand.SideRange(-10f, 10f) > 0f;
            Transform from = car.isReverse && roadInfo.aiEndTrans is { } end ? end : init;
            go.Transform.SetPositionAndRotation(
                from.Position + (from.Forward * offsetDis * i) + (from.Right * roadInfo.offsetWidth), from.Rotation);
            PhysicsBridge.SetKinematic(go, true);
            go.Transform.Position += Vector3.UnitY * Lift;
            car.maxSpeedForward = 0f;
            aiCars.Add(car);
        }
    }

    /// <summary>Starts every car still present at <see cref="speed"/>; only the first call does anything.</summary>
    public void Drive()
    {
        if (isDrive)
        {
            return;
        }

        isDrive = true;
        foreach (Car car in aiCars)
        {
            if (car)
            {
                car.maxSpeedForward = speed;
                car.currentSpeedLimit = speed;
                car.Drive();
            }
        }
    }
}
