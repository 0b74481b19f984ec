using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Drive;

/// <summary>
/// A careful driver (throttle held, speed limit lowered to what each piece declares safe) takes the truck from the
/// start station to the end station's unload point on the roads of levels 1 to 20, with fixed seeds.
/// </summary>
public class HeadlessDriveTests : DriveTestBase
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int level = 1; level <= 20; level++)
        {
            data.Add(level);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Careful_driver_delivers_every_level(int level)
    {
        DriveSession session = DriveSession.Build(level, seed: 1000 + level);
        DriveResult r = session.RunCareful(Host, maxSimSeconds: 240f);
        string where = $"level {level}: on {session.Truck.curRoadInfo?.Name ?? "no road"} after {r.SimSeconds:0.0} s, {r.Distance:0} of {session.Creator.roadTotalLen:0} m, worst side {r.WorstSideDistance:0.0} m";
        Assert.False(r.Dead, "died: " + where);
        Assert.False(r.OffRoad, "left the road: " + where);
        Assert.True(r.Arrived, "did not arrive: " + where);
    }
}

/// <summary>Roads with the special pieces: trailer and coin-pusher roads, the turn-around, shop and slot stations.</summary>
public class SpecialRoadDriveTests : DriveTestBase
{
    [Theory]
    [InlineData(false, false, true, true, false, "station3")]
    [InlineData(true, false, false, false, false, "station1")]
    [InlineData(false, true, false, true, true, "station2")]
    public void Careful_driver_passes_the_special_pieces(bool shop, bool slot, bool truck, bool push, bool round, string endStation)
    {
        DriveSession session = DriveSession.Build(8, seed: 5, special: rc =>
        {
            rc.haveShop = shop;
            rc.haveSlot = slot;
            rc.haveTruckRoad = truck;
            rc.havePushCoinRoad = push;
        }, roundRoad: round);
        Assert.Equal(endStation, session.Creator.roadPrefabs[^1]);
        Assert.Equal(round, session.Creator.roadPrefabs.Contains("reset"));
        DriveResult r = session.RunCareful(Host, maxSimSeconds: 240f);
        string where = $"on {session.Truck.curRoadInfo?.Name ?? "no road"} after {r.SimSeconds:0.0} s, {r.Distance:0} of {session.Creator.roadTotalLen:0} m";
        Assert.False(r.Dead, "died: " + where);
        Assert.False(r.OffRoad, "left the road: " + where);
        Assert.True(r.Arrived, "did not arrive: " + where);
    }
}

/// <summary>Every truck of the garage handles the hardest hand-made road and a generated one.</summary>
public class EveryTruckDriveTests : DriveTestBase
{
    public static TheoryData<string, int> Trucks()
    {
        var data = new TheoryData<string, int>();
        foreach (TruckStyle s in TruckPrefabs.Styles)
        {
            data.Add(s.Model, 5);
            data.Add(s.Model, 14);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Trucks))]
    public void Careful_driver_delivers_with_every_truck(string model, int level)
    {
        DriveSession session = DriveSession.Build(level, seed: 77 + level, truckModel: model);
        DriveResult r = session.RunCareful(Host, maxSimSeconds: 240f);
        string where = $"{model} on level {level}: {session.Truck.curRoadInfo?.Name ?? "no road"} after {r.SimSeconds:0.0} s, {r.Distance:0} of {session.Creator.roadTotalLen:0} m, worst side {r.WorstSideDistance:0.0} m";
        Assert.False(r.Dead, "died: " + where);
        Assert.False(r.OffRoad, "left the road: " + where);
        Assert.True(r.Arrived, "did not arrive: " + where);
    }
}
