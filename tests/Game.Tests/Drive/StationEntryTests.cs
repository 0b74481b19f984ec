using System.Numerics;
using SteadyHaul.Engine;
using Xunit.Abstractions;

namespace SteadyHaul.Game.Tests.Drive;

/// <summary>
/// A truck pulling the trailer rolls into the end station from the side of the road the player dragged it to, off
/// the last bend of the road, and must reach the unload point without hanging the trailer on the entry's edge.
/// </summary>
public class StationEntryTests(ITestOutputHelper output) : DriveTestBase
{
    private const float Frame = 1f / 60f;

    // The yard's trigger lies this far into the station; the truck's nose reaches it with the body about 2 m short.
    private const float TriggerReachZ = 3f;

    // Every piece ends in a straight run at least this long.
    private const float RunOut = 4f;

    // Rear corners of the trailer's bed in its own frame.
    private static readonly Vector3[] TrailerRear = [new(-1.1f, 0f, -5.2f), new(1.1f, 0f, -5.2f)];

    private sealed record Run(bool Arrived, bool Dead, float WorstRearSide, string Where);

    private Run Drive(string lastPiece, float offset)
    {
        DriveSession session = DriveSession.Build(12, 2, null, ["road_straight_30", "road_bumps_30", lastPiece]);
        Host.RunFrames(5, Frame);
        Car car = session.Truck;
        car.haveTrailCar = true;
        TrailCar trail = TrailCar.HitchTo(car)!;
        Assert.NotNull(trail);
        Host.RunFrames(5, Frame);
        car.Drive();
        float start = Time.GameTime, worstRear = 0f;
        bool entered = false;
        while (Time.GameTime - start < 90f && !session.Arrived && !car.IsDead())
        {
            RoadInfo? road = car.curRoadInfo;
            if (car.state == CarState.Drive)
            {
                // The player holds the button down and the truck on its side of the road all the way in.
                car.roadOffset = offset;
                car.currentSpeedLimit = DriveSession.CarefulLimit(car);
            }

            Host.Step(Frame);
            if (road is { isLevelEnd: true, uploadCarPoint: { } point })
            {
                Transform st = road.Transform;
                // The yard's trigger, as the level's would: the unload point from the nose's arrival on.
                if (!entered && st.InverseTransformPoint(car.Transform.Position).Z >= TriggerReachZ)
                {
                    entered = true;
                    car.MoveToTransform([point], StopType.EnterUnloadPos, false, false);
                }

                // Over the last piece's straight run-out, the stretch the trailer's rear swings across as the truck
                // turns in.
                foreach (Vector3 corner in TrailerRear)
                {
                    Vector3 local = st.InverseTransformPoint(trail.Transform.TransformPoint(corner));
                    if (local.Z is > -RunOut and < 0f)
                    {
                        worstRear = MathF.Max(worstRear, MathF.Abs(local.X));
                    }
                }
            }
        }

        string where = $"{car.curRoadInfo?.Name} at {car.Transform.Position} speed {car.speed:0.0} state {car.state} after {Time.GameTime - start:0} s";
        return new Run(session.Arrived, car.IsDead(), worstRear, where);
    }

    public static TheoryData<string, float> Entries()
    {
        var data = new TheoryData<string, float>();
        foreach (string piece in (string[])["road_curve_l30", "road_curve_r30", "road_turn_l45", "road_turn_r45", "road_descend_l45", "road_straight_30"])
        {
            foreach (float offset in (float[])[-1f, 1f])
            {
                data.Add(piece, offset);
            }
        }

        return data;
    }

    /// <summary>
    /// From the worst side offset the road allows, on either side of every kind of last bend, the truck glides onto
    /// the yard's centre line: the trailer's rear stays over the road while it turns in and the truck reaches the
    /// unload point.
    /// </summary>
    [Theory]
    [MemberData(nameof(Entries))]
    public void A_trailer_truck_reaches_the_unload_point_from_either_side_of_the_last_bend(string lastPiece, float offset)
    {
        Run r = Drive(lastPiece, offset);

        output.WriteLine($"{lastPiece} offset {offset}: trailer rear up to {r.WorstRearSide:0.0} m off the middle; {r.Where}");
        Assert.False(r.Dead, "died: " + r.Where);
        Assert.True(r.Arrived, "hung up: " + r.Where);
        Assert.True(r.WorstRearSide <= RoadDesc.DefaultWidth * 0.5f, $"the trailer's rear swung {r.WorstRearSide:0.0} m off the middle, past the road's edge");
    }
}
