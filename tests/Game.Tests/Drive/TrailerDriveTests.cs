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
}
