/*
 * Drives a single traffic car along a short road in either direction until it loses its route, and
 * checks the gravity that GravitySetting applies in its different modes. The traffic test builds
 * the level with Road, places the car with TrafficCar and then steps the host by hand. The gravity
 * test calls Apply directly, changing the shared context between calls, so the order of its steps
 * matters.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Drive;

public class TrafficAndGravityTests : DriveTestBase
{
    /// <summary>
    /// The pieces get the indices the theory relies on: 0 the start station, 1 the straight, 2 the
    /// wide piece, 3 the turn, 4 the end station.
    /// </summary>
    private static RoadCreator Road()
    {
        var go = new GameObject("level");
        RoadCreator rc = go.AddComponent<RoadCreator>();
        rc.Create(1, ["station3", "road_straight_30", "road_wide_30", "road_turn_r45", "station3"]);

        // Only the car under test drives here.
        foreach (AICarCreator creator in go.GetComponentsInChildren<AICarCreator>())
        {
            creator.count = 0;
        }

        return rc;
    }

    /// <summary>
    /// A reverse car starts at the piece's far end, whose node faces back along the road, so the
    /// same offset to the right puts it in the opposite lane. The caller still has to call Drive.
    /// </summary>
    private static Car TrafficCar(RoadInfo road, bool reverse)
    {
        Car car = Spawn("Car/car_ai").GetComponent<Car>()!;
        Transform at = reverse ? road.aiEndTrans! : road.aiInitTrans!;
        car.Transform.SetPositionAndRotation(at.Position + (at.Right * road.offsetWidth) + (Vector3.UnitY * 0.5f), at.Rotation);
        car.curRoadInfo = road;
        car.isReverse = reverse;
        car.roadOffset = 1f;
        car.maxSpeedForward = 10f;
        return car;
    }

    [Theory]
    [InlineData(false, 1, 3)]
    [InlineData(true, 2, 0)]
    public void Traffic_follows_its_side_of_the_road_and_rolls_out_where_its_route_ends(bool reverse, int startIndex, int endsBefore)
    {
        RoadCreator rc = Road();
        Car car = TrafficCar(rc.roadInfos[startIndex], reverse);
        Assert.True(car.isAI);
        car.Drive();
        Assert.False(car.rigbody.IsKinematic);
        var visited = new HashSet<RoadInfo>();
        float worst = 0f;
        // The cap of 1500 steps of 0.02 s gives the car 30 s; if it still has a road then, the
        // null check below fails.
        for (int i = 0; i < 1500 && car.curRoadInfo is not null; i++)
        {
            visited.Add(car.curRoadInfo);
            Host.Step(0.02f);
            if (car.curRoadInfo is { } r)
            {
                // The target lies on the car's own side: to the right of its driving direction.
                Vector3 right = Vector3.Transform(Vector3.UnitX, car.targetQua);
                Vector3 centre = car.targetPos - (right * r.offsetWidth);
                worst = MathF.Max(worst, MathF.Abs(Vector3.Dot(car.Transform.Position - car.targetPos, right)));
                Assert.True(Vector3.Dot(car.targetPos - centre, right) > 0f);
            }
        }

        Assert.Null(car.curRoadInfo);
        Assert.Equal((0f, 0f), (car.throttleInput, car.brakeInput));
        Assert.DoesNotContain(rc.roadInfos[endsBefore], visited);
        Assert.True(visited.Count >= 2);
        Assert.True(worst < 2f, "worst " + worst);
        if (reverse)
        {
            RoadInfo r = rc.roadInfos[startIndex];
            Assert.Equal(r.aiNavPoints!.Length, r.aiReverseNavPoints!.Length);
            // The first reverse node belongs to the last forward one and must face almost exactly
            // the other way.
            Assert.True(Vector3.Dot(r.aiReverseNavPoints[0].Forward, r.aiNavPoints[^1].Forward) < -0.99f);
        }
    }

    [Fact]
    public void Gravity_follows_the_road_under_the_truck()
    {
        var camera = Spawn(EnvPrefabs.CameraPath);
        GravitySetting g = camera.GetComponent<GravitySetting>()!;
        g.Apply(0.02f);
        Assert.Equal(new Vector3(0, -15f, 0), Physics.Gravity);

        Car car = Spawn("Car/truck_pickup").GetComponent<Car>()!;
        car.curRoadInfo = new GameObject("road").AddComponent<RoadInfo>();
        DriveScene.Current.FallbackCar = car;
        car.targetQua = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathUtil.Deg2Rad);
        // Gravity is 9 along the road's own down plus 6 straight down. On a level road that makes
        // 15; at this 20 degree bank it is about (3.08, -14.46, 0).
        Vector3 goal = (Vector3.Transform(Vector3.UnitY, car.targetQua) * -9f) + new Vector3(0, -6f, 0);
        g.Apply(1f);
        Assert.True(Vector3.Distance(goal, Physics.Gravity) < 1e-4f);

        // With Fixed off the result is straight down again, although the car's target is still
        // banked.
        GameContext.Current.Part<GravityMode>().Fixed = false;
        g.Apply(0.02f);
        Assert.Equal(new Vector3(0, -17f, 0), Physics.Gravity);
        GameContext.Current.CoinPusher = new FixedDropLimit(NoCoinPusher.DefaultDropLimit) { Gravity = -30f };
        g.Apply(0.02f);
        Assert.Equal(new Vector3(0, -30f, 0), Physics.Gravity);
    }
}
