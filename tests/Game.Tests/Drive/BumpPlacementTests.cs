using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Drive;

/// <summary>
/// A bump lies under the wheels: wherever the placement puts one, a truck coming at the speed a careful player
/// slows to for bumps rolls over it. Where the road sags under the truck (a dip's bottom) the chassis meets the
/// bump's face and the truck stops dead with the throttle held, so no bump may go there.
/// </summary>
public class BumpPlacementTests : DriveTestBase
{
    // The autoplay driver's and a careful player's speed for a bump ahead.
    private const float BumpSpeed = 7f;

    public BumpPlacementTests() => TriggerContent.RegisterAll();

    // The longest trucks: their overhangs come nearest the road where it sags.
    private static readonly string[] LongTrucks = ["truck_heavy", "truck_semi", "truck_gold"];

    public static TheoryData<string, string> Pieces()
    {
        var data = new TheoryData<string, string>();
        foreach (RoadDesc d in RoadCatalog.All)
        {
            foreach (string truck in LongTrucks)
            {
                data.Add(d.Name, truck);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void A_truck_rolls_over_every_bump_the_placement_allows(string piece, string truck)
    {
        DriveSession session = DriveSession.Build(5, seed: 3, truckModel: truck, names: [piece]);
        RoadInfo road = session.Creator.roadInfos.First(r => r.Name.EndsWith(piece, StringComparison.Ordinal));
        if (!TriggerPlacement.Decorated(road) || !TriggerPlacement.EvenAroundMiddle(road))
        {
            return;
        }

        Assert.True(DrivesPastBump(session, road), piece + ": the truck stopped at the bump");
    }

    public static TheoryData<string> Trucks() => [.. LongTrucks];

    [Theory]
    [MemberData(nameof(Trucks))]
    public void The_bottom_of_a_dip_gets_no_bump_and_a_bump_forced_there_is_rolled_over(string model)
    {
        DriveSession session = DriveSession.Build(5, seed: 3, truckModel: model, names: ["road_dip_30"]);
        RoadInfo dip = session.Creator.roadInfos.First(r => r.Name.EndsWith("road_dip_30", StringComparison.Ordinal));
        Assert.True(TriggerPlacement.Decorated(dip));
        Assert.False(TriggerPlacement.EvenAroundMiddle(dip));

        // Forced there anyway, the rounded bump no longer holds the truck (a square one did, against the chassis).
        Assert.True(DrivesPastBump(session, dip));
    }

    [Fact]
    public void Bumps_still_come_on_the_levels_with_props()
    {
        // The rule thins bumps out on sagging pieces only: the flat ones of a generated road still get theirs.
        int bumps = 0;
        for (int level = 3; level <= 40 && bumps == 0; level++)
        {
            DriveSession session = DriveSession.Build(level, seed: level);
            TriggerPlacement.Decorate(session.Creator, level);
            bumps += session.Creator.GameObject.GetComponentsInChildren<RoadHazard>().Count(h => h.kind == HazardKind.Bump);
            session.Destroy();
        }

        Assert.True(bumps > 0);
    }

    private bool DrivesPastBump(DriveSession session, RoadInfo road)
    {
        TriggerPlacement.Place(road, LevelPieces.Bump, 1);
        Transform mid = road.navPoints[road.navPoints.Length / 2];
        Vector3 bump = mid.Position, along = mid.Forward;
        Car car = session.Truck;
        Host.RunFrames(5, 1f / 60f);
        car.Drive();
        for (float t = 0; t < 40f; t += 1f / 60f)
        {
            car.currentSpeedLimit = MathF.Min(BumpSpeed, DriveSession.CarefulLimit(car));
            Host.Step(1f / 60f);
            if (Vector3.Dot(car.Transform.Position - bump, along) > 5f)
            {
                return true;
            }
        }

        return false;
    }
}
