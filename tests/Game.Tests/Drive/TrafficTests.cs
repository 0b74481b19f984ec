/*
 * Tests traffic cars from parking and starting through driving, collisions and swerving to their
 * removal. Road builds a level between two stations, Traffic places a lone car, and Run moves the
 * simulation on in steps of Dt. Tests that need full control over the cars build the road without
 * parked traffic and set up their own. The constructor sets the shared context first, so haptics,
 * random numbers and effects are in place before a test spawns anything.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Drive;

public class TrafficTests : DriveTestBase
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Filled through the RecordingHaptics set in the constructor. xUnit makes a new instance for
    /// each test case, so the list starts empty.
    /// </summary>
    private readonly List<int> _vibrations = [];

    public TrafficTests()
    {
        GameContext.Current.Haptics = new RecordingHaptics(_vibrations);
        // A fixed seed makes random choices in the traffic repeat from run to run.
        Rand.SetSeed(5);
        EffectContent.RegisterAll();
    }

    private RoadCreator Road(params string[] pieces) => Road(true, pieces);

    /// <summary>
    /// The stations take the first and last index, so the given pieces start at roadInfos[1]. With
    /// parked false the creators' counts are zeroed before the first step, which leaves the road
    /// without parked cars.
    /// </summary>
    private RoadCreator Road(bool parked, params string[] pieces)
    {
        var go = new GameObject("level");
        RoadCreator rc = go.AddComponent<RoadCreator>();
        rc.Create(1, ["station3", .. pieces, "station3"]);
        if (!parked)
        {
            foreach (AICarCreator creator in go.GetComponentsInChildren<AICarCreator>())
            {
                creator.count = 0;
            }
        }

        Host.Step(Dt);
        return rc;
    }

    /// <summary>
    /// The time is a float sum, so rounding can add a step. Tests that check a time limit therefore
    /// look a little before and a little after it.
    /// </summary>
    private void Run(float seconds)
    {
        for (float t = 0f; t < seconds; t += Dt)
        {
            Host.Step(Dt);
        }
    }

    /// <summary>
    /// Leaves curRoadInfo unset. A test that wants the car to follow a road has to assign it, and
    /// does so before calling Drive.
    /// </summary>
    private static Car Traffic(Vector3 at, Quaternion facing, bool reverse)
    {
        Car car = Spawn("Car/car_ai").GetComponent<Car>()!;
        car.Transform.SetPositionAndRotation(at, facing);
        car.isReverse = reverse;
        car.roadOffset = 1f;
        car.maxSpeedForward = 5f;
        return car;
    }

    /// <summary>
    /// The cases fit one car plus another for each full 17 m beyond the first 6 m: 22.9 m gives 1,
    /// 23 m gives 2, and 40 m gives 3. Even a 2 m piece still gets one.
    /// </summary>
    [Theory]
    [InlineData(20f, 1)]
    [InlineData(22.9f, 1)]
    [InlineData(23f, 2)]
    [InlineData(30f, 2)]
    [InlineData(40f, 3)]
    [InlineData(2f, 1)]
    public void A_piece_holds_as_many_cars_as_fit_17_m_apart(float length, int cars)
        => Assert.Equal(cars, TrafficContent.CountFor(length));

    [Fact]
    public void Traffic_waits_for_its_trigger_then_drives_its_own_side_with_the_pieces_joined_on_and_starts_only_once()
    {
        RoadCreator rc = Road("road_straight_30", "road_straight_30", "road_wide_30", "road_straight_20");
        RoadInfo first = rc.roadInfos[1];
        AICarCreator creator = first.GetComponent<AICarCreator>()!;
        Assert.True(creator.isCreator);
        Assert.Equal(2, creator.aiCars.Count);

        // No two cars of the whole road overlap, and pieces without traffic nodes have no creator.
        var all = rc.roadInfos.SelectMany(r => r.GetComponent<AICarCreator>()?.aiCars ?? []).ToList();
        // Three pieces of 30 m hold two cars each and the 20 m piece holds one, which makes 7.
        Assert.True(all.Count >= 7);
        foreach (Car a in all)
        {
            Assert.All(all.Where(b => b != a), b => Assert.True(Vector3.Distance(a.Transform.Position, b.Transform.Position) > 5f));
        }

        Assert.Null(rc.roadInfos[0].GetComponent<AICarCreator>());

        // Copies the positions as values, so they can be compared after the cars have been
        // stepped. The match below is exact because a parked car is kinematic and must not drift
        // at all.
        Vector3[] parked = [.. creator.aiCars.Select(c => c.Transform.Position)];
        Run(2f);
        for (int i = 0; i < parked.Length; i++)
        {
            Assert.True(creator.aiCars[i].rigbody.IsKinematic);
            Assert.Equal(parked[i], creator.aiCars[i].Transform.Position);
        }

        AIRoadDriveTrigger trigger = first.GetComponentInChildren<AIRoadDriveTrigger>()!;
        Assert.Same(creator, trigger.aiCarCreater);
        Assert.True(Vector3.Dot(trigger.Transform.Position - first.start.Position, first.start.Forward) < 0f, "the trigger comes before the piece");
        Car truck = Spawn("Car/truck_pickup").GetComponent<Car>()!;
        // Calls the trigger by hand instead of driving the truck into it, so the start does not
        // depend on physics contact.
        trigger.OnEnter(truck.GameObject);
        Assert.True(creator.isDrive);

        // The traffic pieces joined on after it start too: their parked cars stand in this traffic's lanes.
        Assert.All(rc.roadInfos.Skip(2).Take(3), r => Assert.True(r.GetComponent<AICarCreator>()!.isDrive, r.Name));
        float[] speeds = [.. creator.aiCars.Select(c => c.rigbody.Velocity.Length())];
        // A second Drive must change nothing, so the speeds from before and after it are compared
        // without a step between them.
        creator.Drive();
        Assert.Equal(speeds, creator.aiCars.Select(c => c.rigbody.Velocity.Length()));

        Vector3[] from = [.. creator.aiCars.Select(c => c.Transform.Position)];
        Run(3f);
        for (int i = 0; i < from.Length; i++)
        {
            Car car = creator.aiCars[i];
            Assert.True(Vector3.Distance(from[i], car.Transform.Position) >= 20f, $"car {i} ({car.Name}, reverse {car.isReverse}) moved {Vector3.Distance(from[i], car.Transform.Position):0.0} m from {from[i]} to {car.Transform.Position}, road {car.curRoadInfo?.Name}");

            // Its own side: to the right of the way it drives, seen from the road's centre line.
            RoadInfo road = car.curRoadInfo ?? first;
            Vector3 right = Vector3.Transform(Vector3.UnitX, car.targetQua);
            // Takes the car's sideways offset off its target point to get back to the centre line.
            // The offset is scaled by roadOffset, since a swerve can have changed it.
            Vector3 centre = car.targetPos - (right * road.offsetWidth * car.roadOffset);
            Assert.True(Vector3.Dot(car.Transform.Position - centre, right) > 1f, $"car {i} is not on its side");
        }
    }

    [Fact]
    public void A_truck_waiting_at_the_loading_point_does_not_start_the_traffic_ahead()
    {
        RoadCreator rc = Road("road_straight_30");
        Transform load = rc.roadInfos[0].loadingCarPoint!;
        Transform trigger = rc.roadInfos[1].GetComponentInChildren<AIRoadDriveTrigger>()!.Transform;
        // Measures along the loading point's forward direction to the near face of the trigger:
        // the distance to its centre less half its depth.
        float gap = Vector3.Dot(trigger.Position - load.Position, load.Forward) - (trigger.GetComponent<BoxCollider>()!.Size.Z * 0.5f);

        // The longest truck reaches 4 m ahead of its loading point.
        Assert.True(gap > 5f, $"the trigger starts {gap:0.0} m ahead of the loading point");
    }

    [Fact]
    public void A_car_rammed_by_the_truck_leaves_its_path_and_the_truck_buzzes_at_most_twice_a_second()
    {
        RoadCreator rc = Road(false, "road_straight_30", "road_straight_30", "road_straight_30");
        RoadInfo road = rc.roadInfos[2];
        // Puts the car in its lane on the middle one of the three straights, so it has road ahead
        // and does not lose its path simply by reaching the end.
        Car car = Traffic(road.aiInitTrans!.Position + (road.aiInitTrans.Right * road.offsetWidth) + (Vector3.UnitY * 0.5f), road.aiInitTrans.Rotation, false);
        car.curRoadInfo = road;
        car.isAI = true;
        car.Drive();
        Run(0.5f);
        Assert.NotNull(car.curRoadInfo);

        Car truck = Spawn("Car/truck_pickup").GetComponent<Car>()!;
        Vector3 at = car.Transform.Position - (car.Transform.Right * 3f);
        // The quarter turn about the car's up axis points the truck's nose at the car's side, from
        // 3 m to its left, and the velocity below carries it straight in.
        truck.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(car.Transform.Up, MathF.PI / 2f) * car.Transform.Rotation);
        truck.rigbody.Velocity = car.Transform.Right * 12f;
        // Waits at most 100 steps, or 2 s, for the hit to take the car off its path.
        for (int i = 0; i < 100 && car.curRoadInfo is not null; i++)
        {
            Host.Step(Dt);
        }

        Assert.Null(car.curRoadInfo);
        Assert.Equal((0f, 0f), (car.throttleInput, car.brakeInput));
        // Exactly one buzz of 40 must be on record, however many steps the two bodies touch.
        Assert.Equal([40], _vibrations);

        // Steering stops with the path: a slipping car no longer turns its wheels.
        Run(0.5f);
        Assert.True(MathF.Abs(car.steerAngle) < 0.5f);
    }

    [Theory]
    [InlineData(true, 0.3f)]
    [InlineData(false, 1f)]
    public void Oncoming_cars_swerve_once_each_and_cars_of_one_direction_do_not(bool oncoming, float offset)
    {
        Spawn(EnvPrefabs.GroundPath).Transform.Position = Vector3.Zero;
        Quaternion north = Quaternion.Identity, south = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Car a = Traffic(new Vector3(0f, 1f, 0f), north, false);
        // Oncoming cars start 16 m apart on the same line, facing each other. Otherwise b stands 8
        // m ahead of a and both face north, so a comes up from behind.
        Car b = oncoming ? Traffic(new Vector3(0f, 1f, 16f), south, true) : Traffic(new Vector3(0f, 1f, 8f), north, false);
        Host.Step(Dt);
        a.Drive();
        b.Drive();
        if (!oncoming)
        {
            // The one behind is faster and runs into the other's back.
            b.rigbody.Velocity = Vector3.Zero;
        }

        Run(3f);
        // Both cars start with an offset of 1. Oncoming ones must end at 0.3, while cars going the
        // same way must keep 1 even after the contact.
        Assert.Equal(offset, a.roadOffset, 3);
        Assert.Equal(offset, b.roadOffset, 3);
    }

    [Fact]
    public void A_dead_car_out_of_sight_is_gone_2_s_later_and_one_in_sight_stays()
    {
        Camera cam = Spawn(EnvPrefabs.CameraPath).GetComponentInChildren<Camera>()!;
        cam.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        Car seen = Traffic(new Vector3(0f, 0f, 30f), Quaternion.Identity, false);
        // The camera stands at the origin looking along Z, so a car 200 m to the side at a depth
        // of 30 m is far out of view, while the other is straight ahead.
        Car gone = Traffic(new Vector3(200f, 0f, 30f), Quaternion.Identity, false);
        foreach (Car c in (Car[])[seen, gone])
        {
            // Kinematic bodies do not fall or roll, so neither car can move into or out of view
            // during the wait.
            c.rigbody.IsKinematic = true;
            c.SetDead();
        }

        Host.Step(Dt);
        Assert.True(gone.GetComponent<CarAI>()!.removeQueued);
        Assert.False(seen.GetComponent<CarAI>()!.removeQueued);
        Run(1.9f);
        // The car's conversion to bool tells whether the object still exists; the variable itself
        // stays set after removal. This check comes at about 1.92 s and the next at about 2.12 s,
        // on either side of the 2 s limit.
        Assert.True(gone);
        Run(0.2f);
        Assert.False(gone);
        Assert.True(seen);
    }

    [Fact]
    public void A_car_stood_still_past_the_end_of_its_route_leaves_the_road_and_the_truck_behind_drives_on()
    {
        RoadCreator rc = Road(false, "road_straight_30", "road_straight_30", "road_straight_30", "road_bump_20", "road_straight_30");
        // The bump is roadInfos[4], so the car starts on the last straight before it and the truck
        // waits one piece further back.
        RoadInfo last = rc.roadInfos[3], home = rc.roadInfos[2];
        Car car = Traffic(last.aiInitTrans!.Position + (last.aiInitTrans.Forward * 10f) + (last.aiInitTrans.Right * last.offsetWidth) + (Vector3.UnitY * 0.5f), last.aiInitTrans.Rotation, false);
        car.maxSpeedForward = 8f;
        car.curRoadInfo = last;
        car.isAI = true;
        car.Drive();

        // The truck waits in the same lane behind it.
        Car truck = Spawn("Car/truck_pickup").GetComponent<Car>()!;
        truck.Transform.SetPositionAndRotation(home.navPoints[0].Position + (Vector3.UnitY * 0.5f), home.navPoints[0].Rotation);
        truck.curRoadInfo = home;
        // Converts the traffic lane's offset into the truck's own scale, so that the truck steers
        // along the line where the car will come to a stand.
        truck.roadOffset = last.offsetWidth / home.TruckOffsetWidth;
        truck.maxSpeedForward = 8f;
        truck.Brake();

        // Past the end of its route (the bump has no traffic path) it loses it and rolls on at speed: it stays.
        for (int i = 0; i < 200 && car.curRoadInfo is not null; i++)
        {
            Host.Step(Dt);
        }

        Assert.Null(car.curRoadInfo);
        Run(0.3f);
        Assert.True(car && car.rigbody.Velocity.Length() > 5f);
        Assert.False(car.GetComponent<CarAI>()!.leaving);

        // Rolled to a stand in its lane: a short while later it sinks out of the way and is gone.
        car.rigbody.Velocity = Vector3.Zero;
        Vector3 stood = car.Transform.Position;
        // Stops 0.2 s short of the limit, where the car must not have begun to leave. The next 1.5
        // s end about 1.3 s past it, which leaves time for the sinking as well.
        Run(CarAI.StandSeconds - 0.2f);
        Assert.True(car);
        Assert.False(car.GetComponent<CarAI>()!.leaving);
        Run(1.5f);
        Assert.False(car);

        truck.Drive();
        Run(12f);
        Assert.False(truck.IsDead());
        // Progress is measured along the lane from where the car stood, so a truck held up behind
        // that spot gives a negative value and fails.
        float past = Vector3.Dot(truck.Transform.Position - stood, last.aiInitTrans.Forward);
        Assert.True(past > 5f, $"the truck is {past:0.0} m past where the car stood ({truck.Transform.Position}, {truck.state})");
        Assert.DoesNotContain(Logs.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The view runs from 0 to 1 on both axes with a margin of 0.2: x = 1.19 still counts as
    /// visible, x = -0.21 and y = 1.21 do not. A negative z is behind the camera and off screen
    /// even at the centre.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 5f, false)]
    [InlineData(-0.21f, 0.5f, 5f, true)]
    [InlineData(1.19f, 1.2f, 5f, false)]
    [InlineData(0.5f, 1.21f, 5f, true)]
    [InlineData(0.5f, 0.5f, -5f, true)]
    public void Off_screen_is_a_fifth_of_the_view_beyond_each_side_or_behind(float x, float y, float z, bool off)
        => Assert.Equal(off, CarAI.OffScreen(new Vector3(x, y, z)));
}
