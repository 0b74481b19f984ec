/*
 * Spawns road prefabs by name and compares the built geometry and child nodes with the road
 * descriptions and with what stations and stop roads need. The geometry theory draws its cases
 * from RoadCatalog.All, so a description added there is tested without a change here, while the
 * station and stop-road theories name their pieces by hand. The cases share no state of their own:
 * each spawns its piece and reads the nodes from its RoadInfo.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Drive;

public class RoadPieceTests : DriveTestBase
{
    public static TheoryData<string> PieceNames()
    {
        var data = new TheoryData<string>();
        foreach (RoadDesc d in RoadCatalog.All)
        {
            data.Add(d.Name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(PieceNames))]
    public void Piece_geometry_matches_its_description(string name)
    {
        Assert.True(RoadCatalog.TryGet(name, out RoadDesc desc));
        RoadInfo info = Spawn("Road/" + name).GetComponent<RoadInfo>()!;

        Vector3 s = info.start.Position, e = info.end.Position;
        Assert.Equal(desc.HighState * RoadDesc.HeightStep, e.Y - s.Y, 0.05f);
        float turn = MathUtil.SignedAngle(Flat(info.start.Forward), Flat(info.end.Forward), Vector3.UnitY);
        // Wraps the described angle into the signed range from -180 up to 180, so that a
        // right-hand 270 compares with a measured -90: (270 + 540) % 360 = 90, less 180 gives -90.
        float expected = ((desc.Angle + 540f) % 360f) - 180f;
        Assert.InRange(MathUtil.DeltaAngle(expected, turn), -0.5f, 0.5f);

        // Level and unbanked at both ends, so any two pieces join without a seam.
        foreach (Transform end in (Transform[])[info.start, info.end])
        {
            Assert.True(Vector3.Dot(end.Up, Vector3.UnitY) > 0.9999f, name + " is not level at " + end.Name);
        }

        Assert.NotEmpty(info.navPoints);
        // The path must finish exactly on the end node, with no tolerance, so the way into the
        // next piece has no gap.
        Assert.Equal(e, info.navPoints[^1].Position);
        float length = RoadCreator.PolylineLength(info);
        // The polyline may be 3 % shorter or 6 % longer than the sum of the spans: spans of 30 m
        // allow 29.1 to 31.8 m.
        Assert.InRange(length, desc.Spans.Sum(x => x.Length) * 0.97f, desc.Spans.Sum(x => x.Length) * 1.06f);
    }

    [Theory]
    [InlineData("station3", false, false)]
    [InlineData("station1", true, false)]
    [InlineData("station2", false, true)]
    public void Stations_carry_their_stop_nodes(string name, bool shop, bool slot)
    {
        RoadInfo info = Spawn("Road/" + name).GetComponent<RoadInfo>()!;
        Assert.True(info.isStation);
        Assert.NotNull(info.loadingCarPoint);
        Assert.NotNull(info.uploadCarPoint);
        Assert.NotNull(info.uploadGoodsPoint);
        Assert.NotEmpty(info.loadingPathPoints);
        Assert.Same(info.navPoints[0], info.rebirthPoint);
        // With shop true all four parts must be there; with shop false the check holds as soon as
        // one of them is missing.
        Assert.Equal(shop, info.enterShopPoints is { Count: > 0 } && info.shopCameraLookPoint is not null
            && info.shoNewCarPoint is not null && info.newCarMovePoints is { Count: > 0 });
        Assert.Equal(shop, info.shopToLoadPoints is not null && info.shopToLoadPoints[^1] == info.loadingCarPoint);
        Assert.Equal(slot, info.enterSlotPoints is { Count: > 0 } && info.slotCameraLookPoint is not null && info.slotModel is not null);
        Assert.NotNull(info.Transform.Find("stationTrigger"));
    }

    [Theory]
    [InlineData("road_truck", "truckTrigger")]
    [InlineData("road_tuibiji", "pushCoinTrigger")]
    public void Stop_roads_have_two_path_points_a_trigger_and_a_way_back(string name, string trigger)
    {
        GameObject go = Spawn("Road/" + name);
        RoadInfo info = go.GetComponent<RoadInfo>()!;
        Assert.Equal(2, info.navPoints.Length);
        Transform? t = go.Transform.Find(trigger);
        Assert.NotNull(t);
        Assert.True(t.ChildCount > 0);
        Transform? back = go.Transform.Find("levelPoint");
        Assert.NotNull(back);
        Assert.True(back.ChildCount > 0);
        if (name == "road_tuibiji")
        {
            Assert.NotNull(info.pushCoinModel);
            Assert.NotNull(info.pushCoinCameraLookPoint);
        }
    }

    /// <summary>
    /// Drops the height, so that a climb or descent does not count towards the measured turn.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
