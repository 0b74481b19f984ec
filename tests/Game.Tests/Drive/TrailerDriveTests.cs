using System.Numerics;
using SteadyHaul.Engine;
using Xunit.Abstractions;

namespace SteadyHaul.Game.Tests.Drive;

/// <summary>A truck pulling the trailer, driven headless from the start station to the unload point.</summary>
public class TrailerDriveTests(ITestOutputHelper output) : DriveTestBase
{
    private const float Frame = 1f / 60f;

    private sealed record Run(bool Arrived, bool Dead, float WorstYawOnStraight, float WorstYaw, string Where);

    /// <summary>
    /// Drives a road with the trailer hitched at the start: full throttle at the careful speed, and, when
    /// <paramref name="stopAt"/> is set, a stop of three seconds that far along <paramref name="piece"/> (a player
    /// letting go on a climb or in a bend), then on again.
    /// </summary>
    private Run Drive(string piece, float? stopAt, float offset, int seed)
    {
        DriveSession session = DriveSession.Build(5, seed, null, ["road_straight_30", piece, "road_straight_30", "road_straight_30"]);
        Host.RunFrames(5, Frame);
        Car car = session.Truck;
        car.haveTrailCar = true;
        TrailCar trail = TrailCar.HitchTo(car)!;
        Assert.NotNull(trail);
        Host.RunFrames(5, Frame);
        car.Drive();
        car.roadOffset = offset;
        float worstStraight = 0f, worst = 0f, start = Time.GameTime, stopUntil = -1f;
        bool stopped = stopAt is null;
        while (Time.GameTime - start < 120f && !session.Arrived && !car.IsDead())
        {
            RoadInfo? road = car.curRoadInfo;
            if (!stopped && road is not null && road.Name.EndsWith(piece, StringComparison.Ordinal)
                && Vector3.Distance(car.Transform.Position, road.start.Position) > stopAt * Vector3.Distance(road.start.Position, road.end.Position))
            {
                stopped = true;
                car.Brake();
                stopUntil = Time.GameTime + 3f;
            }

            if (stopUntil > 0f && Time.GameTime > stopUntil)
            {
                stopUntil = -1f;
                car.Drive();
            }

            if (car.state == CarState.Drive)
            {
                car.currentSpeedLimit = DriveSession.CarefulLimit(car);
            }

            Host.Step(Frame);
            session.CheckEndStation();
            float yaw = trail.YawTo(car);
            worst = MathF.Max(worst, yaw);
            if (road is not null && road.Name.Contains("straight", StringComparison.Ordinal))
            {
                worstStraight = MathF.Max(worstStraight, yaw);
            }
        }

        string where = $"{car.curRoadInfo?.Name} at {car.Transform.Position} speed {car.speed:0.0} after {Time.GameTime - start:0} s";
        return new Run(session.Arrived, car.IsDead(), worstStraight, worst, where);
    }

    public static TheoryData<string, int> Pieces()
    {
        var data = new TheoryData<string, int>();
        foreach (string piece in (string[])["road_straight_30", "road_slope_up_2", "road_turn_r90", "road_steep_up_3", "road_climb_r90", RoadCatalog.TruckRoad])
        {
            for (int seed = 1; seed <= 4; seed++)
            {
                data.Add(piece, seed);
            }
        }

        return data;
    }

    /// <summary>
    /// Each seed stops at another point of the piece and drags the truck to another side of the road. The trailer
    /// must follow (no further than 35 degrees off the truck's axis on the straights) and the truck must pull it
    /// up and round every piece to the unload point.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pieces))]
    public void A_truck_pulls_the_trailer_over_the_piece_after_a_stop_on_it(string piece, int seed)
    {
        var rnd = new Random(seed);
        float stopAt = 0.2f + (0.6f * rnd.NextSingle());
        float offset = (rnd.NextSingle() * 2f) - 1f;

        Run r = Drive(piece, stopAt, offset, seed);

        output.WriteLine($"{piece} seed {seed}: stop at {stopAt:0.00}, offset {offset:0.00}, worst angle {r.WorstYawOnStraight:0.0} on straights, {r.WorstYaw:0.0} in all; {r.Where}");
        Assert.False(r.Dead, "died: " + r.Where);
        Assert.True(r.Arrived, "stalled: " + r.Where);
        Assert.True(r.WorstYawOnStraight <= 35f, $"the trailer swung out {r.WorstYawOnStraight:0.0} degrees on a straight");
    }

    /// <summary>
    /// The rig a landing left across the road: the truck near the left edge and turned towards the right one, its
    /// trailer hanging over the left edge nose up on the hitch, the front of its bed against the road's side. With
    /// the throttle held the truck only crawls along the edge dragging the bed: the rig must not go on like that for
    /// ever, it dies within moments (and the fail window offers the continue).
    /// </summary>
    [Fact]
    public void A_rig_whose_trailer_hangs_over_the_edge_dies_instead_of_crawling_on()
    {
        DriveSession session = DriveSession.Build(5, 1, null, ["road_straight_30", "road_camber_30", "road_straight_30"]);
        Host.RunFrames(5, Frame);
        Car car = session.Truck;
        RoadInfo road = session.Creator.GetFirtRoad()!.nextRoadInfo!;
        // The pose the rig came to rest in (on the camber's first metres, seen from the piece).
        Quaternion truckTurn = new(-0.044148386f, 0.6043771f, -0.0339803f, 0.7947482f);
        Quaternion trailerTurn = new(-0.21241647f, 0.66791856f, 0.20637688f, 0.68276834f);
        car.Transform.SetPositionAndRotation(road.Transform.TransformPoint(new Vector3(-0.408f, -0.309f, 4.537f)), road.Transform.Rotation * truckTurn);
        car.curRoadInfo = road;
        car.haveTrailCar = true;
        TrailCar trail = TrailCar.HitchTo(car)!;
        trail.Transform.SetPositionAndRotation(road.Transform.TransformPoint(new Vector3(-3.602f, 0.580f, 3.546f)), road.Transform.Rotation * trailerTurn);
        Host.RunFrames(2, Frame);
        car.Drive();
        Vector3 from = car.Transform.Position;
        float start = Time.GameTime;
        while (Time.GameTime - start < 20f && !car.IsDead())
        {
            Host.Step(Frame);
        }

        string where = $"after {Time.GameTime - start:0.0} s the truck is {Vector3.Distance(car.Transform.Position, from):0.0} m on, trailer wheels down {trail.GroundedCount()}, trailer pitch {trail.Transform.Forward.Y:0.00}";
        output.WriteLine(where);
        Assert.True(car.IsDead(), "the rig crawled on with its trailer hanging: " + where);
        Assert.True(Time.GameTime - start < CarControls.TrailerHangSeconds + 1f, "the rig hung too long before it died: " + where);
    }
}
