using System.Collections.Immutable;
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The traffic: three car models ("Car/car_ai" and two variants) each painted at random when placed, and the
/// traffic creator with its start trigger on every road piece that carries traffic.
/// </summary>
internal static class TrafficContent
{
    /// <summary>The models a creator draws from, one per car.</summary>
    public static readonly ImmutableArray<string> Models = ["car_ai", "car_ai_van", "car_ai_mini"];

    // Cars keep this far apart along the road (bumper room included).
    private const float Spacing = 17f;

    // Room a car needs on its piece: its length and a margin from the far end.
    private const float CarRoom = 6f;

    // The traffic starts when the truck is this far before the piece (it is rolling when the truck arrives), and
    // clear of the loading point of a station just before it: a truck waiting there must not start it early.
    private const float TriggerLead = 4f;
    private static readonly Vector3 TriggerSize = new(22f, 8f, 4f);

    // The sensor reaches this far ahead of the bumper, a little narrower than the car.
    private const float SensorReach = 7f;

    public static readonly ImmutableArray<TruckStyle> Styles =
    [
        TruckPrefabs.TrafficCar,
        new("car_ai_van", Color.FromBytes(90, 170, 240), Color.White, false, 2, 4.8f, 2.0f, 0.42f, 1250, 12f, 1700, Traffic: true),
        new("car_ai_mini", Color.FromBytes(250, 210, 70), Color.FromBytes(40, 40, 46), false, 2, 3.6f, 1.8f, 0.36f, 950, 12f, 1500, Traffic: true),
    ];

    /// <summary>Gives a built traffic car its reactions, its random paint and the sensor that sees oncoming cars.</summary>
    public static void Equip(GameObject root, TruckStyle s)
    {
        root.AddComponent<CarAI>();
        root.Transform.Find("body_paint")?.GameObject.AddComponent<RandomColor>();
        var sensor = new GameObject("aiSensor");
        sensor.Transform.SetParent(root.Transform, false);
        BoxCollider box = sensor.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1.2f, (s.Length * 0.5f) + (SensorReach * 0.5f));
        box.Size = new Vector3(s.Width * 0.8f, 1f, SensorReach);
        box.IsTrigger = true;
    }

    /// <summary>Cars that fit on a piece of this length, <see cref="Spacing"/> apart, one at least.</summary>
    public static int CountFor(float length) => Math.Max(1, (int)MathF.Floor((length - CarRoom) / Spacing) + 1);

    /// <summary>Puts the traffic creator on a built traffic piece and its start trigger just before the piece.</summary>
    public static void Arm(GameObject root, RoadInfo info, float length)
    {
        AICarCreator creator = root.AddComponent<AICarCreator>();
        creator.count = CountFor(length);
        creator.offsetDis = Spacing;
        creator.models = [.. Models];

        Transform start = info.start;
        var trigger = new GameObject("aiDriveTrigger");
        trigger.Transform.SetParent(root.Transform, false);
        trigger.Transform.SetPositionAndRotation(start.Position - (start.Forward * TriggerLead) + (start.Up * (TriggerSize.Y * 0.5f)), start.Rotation);
        BoxCollider box = trigger.AddComponent<BoxCollider>();
        box.Size = TriggerSize;
        box.IsTrigger = true;
        trigger.AddComponent<AIRoadDriveTrigger>();
    }
}
