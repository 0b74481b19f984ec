using SteadyHaul.Engine;
using Xunit.Abstractions;

namespace SteadyHaul.Game.Tests.Drive;

/// <summary>The long trucks round every turning piece in its outermost lanes at the speed a careful driver keeps.</summary>
public class TurnLaneTests(ITestOutputHelper output) : DriveTestBase
{
    private const float Frame = 1f / 60f;

    public static TheoryData<string, string, float> Cases()
    {
        var data = new TheoryData<string, string, float>();
        foreach (RoadDesc d in RoadCatalog.All.Where(d => Array.Exists(d.Spans, s => s.Turn != 0f) && d.Width >= RoadDesc.DefaultWidth && d.HardLevel > 0).OrderBy(d => d.Name, StringComparer.Ordinal))
        {
            foreach (string truck in (string[])["truck_semi", "truck_heavy"])
            {
                foreach (float side in (float[])[-1f, 1f])
                {
                    data.Add(d.Name, truck, side);
                }
            }
        }

        return data;
    }

    /// <summary>
    /// The truck is shifted as far to one side as a player can drag it and held there; the throttle is pressed
    /// below the piece's safe speed and let go above it, as a careful player does. It must come round and reach
    /// the end station, its wheels on the deck all the way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_long_truck_holds_the_outermost_lane_round_the_turn(string piece, string truck, float side)
    {
        DriveSession session = DriveSession.Build(5, 1, truck, ["road_straight_30", piece, "road_straight_30"]);
        Host.RunFrames(5, Frame);
        Car car = session.Truck;
        float keep = RoadCatalog.SafeSpeed(piece);
        car.Drive();
        float start = Time.GameTime;
        while (Time.GameTime - start < 60f && !session.Arrived && !car.IsDead())
        {
            car.roadOffset = side;
            if (car.state == CarState.Drive && car.speed > keep)
            {
                car.Brake();
            }
            else if (car.state == CarState.Brake && car.speed < keep)
            {
                car.Drive();
            }

            Host.Step(Frame);
            session.CheckEndStation();
        }

        string where = $"{car.curRoadInfo?.Name} at {car.Transform.Position} after {Time.GameTime - start:0} s";
        output.WriteLine($"{piece} {truck} side {side}: arrived {session.Arrived}, {where}");
        Assert.False(car.IsDead(), "fell off: " + where);
        Assert.True(session.Arrived, "did not arrive: " + where);
    }
}
