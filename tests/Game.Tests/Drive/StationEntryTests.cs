using System.Numerics;
using SteadyHaul.Engine;
using Xunit.Abstractions;

namespace SteadyHaul.Game.Tests.Drive;

/// <summary>
/// A truck pulling the trailer rolls into the end station off the last bend of the road, on the side the player
/// dragged it to (or dragged across just before the entry), and must reach the unload point without hanging the
/// trailer on the entry's edge.
/// </summary>
public class StationEntryTests(ITestOutputHelper output) : DriveTestBase
{
    private const float Frame = 1f / 60f;

    // The yard's trigger lies this far into the station; the truck's nose reaches it with the body about 2 m short.
    private const float TriggerReachZ = 3f;

    // A drag across the road this far before the station: the trailer's rear swings widest at the entry.
    private const float LateDrag = 14f;

    // The entry's solid ground reaches this far off the middle (the yard's half width).
    private const float EntryHalfWidth = 8f;

    // Every piece ends in a straight run at least this long.
    private const float RunOut = 4f;

    // Rear corners of the trailer's bed in its own frame.
    private static readonly Vector3[] TrailerRear = [new(-1.1f, 0f, -5.2f), new(1.1f, 0f, -5.2f)];

    private sealed record Run(bool Arrived, bool Dead, float WorstRearSide, string Where);

    private Run Drive(string lastPiece, float offset, bool dragLate)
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
                // The player holds the button down and the truck on its side of the road all the way in, or on the
                // other side until a drag across shortly before the entry.
                bool late = road?.nextRoadInfo is { isLevelEnd: true } end && Vector3.Distance(car.Transform.Position, end.start.Position) < LateDrag;
                car.roadOffset = !dragLate || late || road is { isLevelEnd: true } ? offset : -offset;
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

    public static TheoryData<string, float, bool> Entries()
    {
        var data = new TheoryData<string, float, bool>();
        foreach (string piece in (string[])["road_curve_l30", "road_curve_r30", "road_turn_l45", "road_turn_r45", "road_descend_l45", "road_straight_30"])
        {
            foreach (float offset in (float[])[-1f, 1f])
            {
                data.Add(piece, offset, false);
                data.Add(piece, offset, true);
            }
        }

        return data;
    }

    /// <summary>
    /// From the worst side offset the road allows, on either side of every kind of last bend, held or dragged across
    /// late, the trailer's rear stays over solid ground while the truck turns onto the yard's centre line (over the
    /// road when the truck was held on its side), and the truck reaches the unload point.
    /// </summary>
    [Theory]
    [MemberData(nameof(Entries))]
    public void A_trailer_truck_reaches_the_unload_point_from_either_side_of_the_last_bend(string lastPiece, float offset, bool dragLate)
    {
        Run r = Drive(lastPiece, offset, dragLate);

        output.WriteLine($"{lastPiece} offset {offset} late drag {dragLate}: trailer rear up to {r.WorstRearSide:0.0} m off the middle; {r.Where}");
        Assert.False(r.Dead, "died: " + r.Where);
        Assert.True(r.Arrived, "hung up: " + r.Where);
        float edge = dragLate ? EntryHalfWidth : RoadDesc.DefaultWidth * 0.5f;
        Assert.True(r.WorstRearSide <= edge, $"the trailer's rear swung {r.WorstRearSide:0.0} m off the middle, past {edge:0.0} m");
    }
}
