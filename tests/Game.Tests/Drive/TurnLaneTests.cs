using SteadyHaul.Engine;
using Xunit.Abstractions;

namespace SteadyHaul.Game.Tests.Drive;

/// <summary>
/// The long trucks round every turning piece in its outermost lanes, and change lanes anywhere on a climb, a
/// descent or a hill, at the speed a careful driver keeps there.
/// </summary>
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

    public static TheoryData<string, string, float> Climbs()
    {
        var data = new TheoryData<string, string, float>();
        foreach (RoadDesc d in RoadCatalog.All.Where(d => d.Spans.Any(s => s.Rise != 0f) && d.Spans.All(s => s.Turn == 0f && s.Feature == SpanFeature.None)).OrderBy(d => d.Name, StringComparer.Ordinal))
        {
            foreach (string truck in (string[])["truck_logger", "truck_semi", "truck_heavy"])
            {
                foreach (float at in (float[])[5f, 10f, 15f])
                {
                    data.Add(d.Name, truck, at);
                }
            }
        }

        return data;
    }

    /// <summary>
    /// The truck comes onto the piece in the middle of the road and, <paramref name="at"/> metres in, is dragged to
    /// the far left lane, as a player dodging something ahead does; over a crest its wheels go light and it runs on
    /// sideways. It must stay on the deck and reach the end station.
    /// </summary>
    [Theory]
    [MemberData(nameof(Climbs))]
    public void A_long_truck_changes_lane_on_the_piece_and_stays_on_it(string piece, string truck, float at)
        => DriveAcross(piece, truck, $"from {at} m", car =>
        {
            if (car.curRoadInfo is { } road && road.Name.EndsWith(piece, StringComparison.Ordinal)
                && System.Numerics.Vector3.Distance(car.Transform.Position, road.start.Position) > at)
            {
                car.roadOffset = -AutoPlayDriver.KeepSide;
            }
        });

    // The truck drives over the piece between two straights, steered each frame by the case and pressed as a
    // careful player does; it must stay on the deck and reach the end station.
    private void DriveAcross(string piece, string truck, string label, Action<Car> steer)
    {
        DriveSession session = DriveSession.Build(5, 1, truck, ["road_straight_30", piece, "road_straight_30"]);
        Host.RunFrames(5, Frame);
        Car car = session.Truck;
        float keep = RoadCatalog.SafeSpeed(piece);
        car.Drive();
        float start = Time.GameTime;
        while (Time.GameTime - start < 60f && !session.Arrived && !car.IsDead())
        {
            steer(car);
            PressBelow(car, keep);
            Host.Step(Frame);
            session.CheckEndStation();
        }

        string where = $"{car.curRoadInfo?.Name} at {car.Transform.Position} after {Time.GameTime - start:0} s";
        output.WriteLine($"{piece} {truck} {label}: arrived {session.Arrived}, {where}");
        Assert.False(car.IsDead(), "fell off: " + where);
        Assert.True(session.Arrived, "did not arrive: " + where);
    }

    // A careful player presses below the speed and lets go above it.
    private static void PressBelow(Car car, float keep)
    {
        if (car.state == CarState.Drive && car.speed > keep)
        {
            car.Brake();
        }
        else if (car.state == CarState.Brake && car.speed < keep)
        {
            car.Drive();
        }
    }

    /// <summary>
    /// The truck is shifted as far to one side as a player can drag it and held there; the throttle is pressed
    /// below the piece's safe speed and let go above it, as a careful player does. It must come round and reach
    /// the end station, its wheels on the deck all the way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_long_truck_holds_the_outermost_lane_round_the_turn(string piece, string truck, float side)
        => DriveAcross(piece, truck, $"side {side}", car => car.roadOffset = side);
}
