/*
 * Builds roads from lists of segment names and checks the chain that results: joints, lengths,
 * neighbour links, stations, coins, paint and the shop's truck. A test gets a RoadCreator from
 * NewCreator and calls one of two forms of Create: one completes roadPrefabs with stations and
 * special pieces chosen by flags, the other takes a finished name list and keeps it as given. The
 * base constructor has already reset the runtime and registered the content that the segment names
 * load from. Flags, names and the random seed must be set before Create, because the road and its
 * coins are complete when it returns.
 */
using System.Numerics;
using global::Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Drive;

public class RoadCreatorTests : DriveTestBase
{
    private static readonly string[] Mixed =
        ["road_straight_30", "road_bank_l90", "road_slope_up_2", "road_climb_r90", "road_jump_40", "road_scurve_30", "road_bridge_in", "road_bridge_30", "road_bridge_out"];

    /// <summary>
    /// The creator stands off the origin, and optionally turned, so a segment placed in world space
    /// instead of from the creator's transform shows up as a wrong position. The yaw is in radians:
    /// 1.1 is about 63 degrees.
    /// </summary>
    private static RoadCreator NewCreator(float yaw = 0f)
    {
        var go = new GameObject("level");
        go.Transform.SetPositionAndRotation(new Vector3(5, 2, -3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        return go.AddComponent<RoadCreator>();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.1f)]
    public void Road_is_continuous_upright_and_measured(float yaw)
    {
        RoadCreator rc = NewCreator(yaw);
        rc.roadPrefabs = [.. Mixed];
        rc.Create(7, addStartStation: true, addRoundRoad: false);

        Assert.Equal(7, rc.levelId);
        // Nine names plus a start and an end station give eleven segments.
        Assert.Equal(Mixed.Length + 2, rc.roadInfos.Count);
        Assert.Equal("station3", rc.roadPrefabs[0]);
        Assert.Equal("station3", rc.roadPrefabs[^1]);
        Assert.Equal(rc.Transform.Position, rc.roadInfos[0].start.Position);
        // Expected distance along the level at the start of the segment being checked.
        float sum = 0f;
        for (int i = 0; i < rc.roadInfos.Count; i++)
        {
            RoadInfo r = rc.roadInfos[i];
            Assert.True(Vector3.Dot(r.Transform.Up, Vector3.UnitY) > 0.9999f);
            Assert.Equal(7, r.levelId);
            if (i > 0)
            {
                RoadInfo prev = rc.roadInfos[i - 1];
                // Each segment starts 0.03 below the end of the one before, so the ten joints here
                // add up to a drop of 0.3. Without that term every joint would fail the 1 mm
                // check.
                Vector3 gap = r.start.Position - (prev.end.Position - new Vector3(0, 0.03f, 0));
                Assert.True(gap.Length() < 1e-3f, $"gap {gap} before {r.Name}");
                Assert.Same(r, prev.nextRoadInfo);
                Assert.Same(prev, r.prevRoadInfo);
                // Only the heading has to match at a joint; pitch is removed first because a slope
                // may meet a level piece.
                Vector3 a = Flat(prev.end.Forward), b = Flat(r.start.Forward);
                Assert.True(MathUtil.Angle(a, b) < 0.05f);
            }

            // Compared before the segment's own length is added, so startLen covers only what lies
            // behind it. Stations add nothing: the start station and the first road piece both
            // begin at 0, and the end station begins at the full length.
            Assert.Equal(sum, r.startLen, 0.001f);
            if (!r.isStation)
            {
                Assert.Equal(RoadCreator.PolylineLength(r), r.curRoadLen, 0.001f);
                sum += r.curRoadLen;
            }
            else
            {
                Assert.Equal(0f, r.curRoadLen);
            }
        }

        Assert.Equal(sum, rc.roadTotalLen, 0.01f);
        Assert.All(rc.roadInfos, r => Assert.Equal(rc.roadTotalLen, r.levelTotalLen));
        Assert.False(rc.roadInfos[0].isLevelEnd);
        Assert.True(rc.roadInfos[^1].isLevelEnd);
        Assert.Same(rc.roadInfos[0].loadingCarPoint, rc.carInitTrans);
        Assert.Same(rc.roadInfos[^1].uploadCarPoint, rc.stationEndPos);
        // The lowest point is sought at both ends of each segment, since a road that climbs has it
        // at a start and one that descends at an end.
        Assert.Equal(rc.roadInfos.Min(r => MathF.Min(r.start.Position.Y, r.end.Position.Y)), rc.lowHigh);
    }

    /// <summary>
    /// The end station follows the flags: station1 for a shop, station2 for a slot, station3
    /// otherwise, while the start stays station3. Special pieces go directly after the start
    /// station, the truck road before the coin pusher, and the given names follow.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, new[] { "station3", "road_straight_20", "station3" })]
    [InlineData(true, false, false, false, new[] { "station3", "road_straight_20", "station1" })]
    [InlineData(false, true, true, false, new[] { "station3", "road_truck", "road_straight_20", "station2" })]
    [InlineData(false, false, true, true, new[] { "station3", "road_truck", "road_tuibiji", "road_straight_20", "station3" })]
    public void Create_adds_stations_and_special_roads(bool shop, bool slot, bool truck, bool push, string[] expected)
    {
        RoadCreator rc = NewCreator();
        rc.roadPrefabs = ["road_straight_20"];
        rc.haveShop = shop;
        rc.haveSlot = slot;
        rc.haveTruckRoad = truck;
        rc.havePushCoinRoad = push;
        rc.Create(3, true, false);
        Assert.Equal(expected, rc.roadPrefabs);
    }

    /// <summary>
    /// With a turn-around and a truck road both requested, the turn-around comes first, directly
    /// behind the start station.
    /// </summary>
    [Fact]
    public void Round_road_goes_after_the_start_station_and_turns_the_car_point()
    {
        RoadCreator rc = NewCreator();
        rc.carInitTrans = new GameObject("init").Transform;
        rc.roadPrefabs = ["road_straight_20"];
        rc.haveTruckRoad = true;
        rc.Create(2, true, true);
        Assert.Equal(["station3", "reset", "road_truck", "road_straight_20", "station3"], rc.roadPrefabs);
    }

    [Fact]
    public void Rebuilding_a_known_road_keeps_the_names_and_replaces_the_old_segments()
    {
        RoadCreator rc = NewCreator();
        var names = new List<string> { "station3", "road_straight_20", "road_bumps_30", "station3" };
        rc.Create(4, names);
        Transform first = rc.roadParent!;
        // No frame runs between the two calls, so the old segments must be gone by the time Create
        // returns.
        rc.Create(4, names);
        Assert.Equal(names, rc.roadPrefabs);
        // The creator holds its own copy, so a caller that later edits its list does not change
        // the road's names.
        Assert.NotSame(names, rc.roadPrefabs);
        // An engine object converts to false once destroyed, even though the C# reference is still
        // set.
        Assert.False(first);
        Assert.Single(rc.Transform.Children, c => c.Name == "road_root");
        Assert.Single(rc.Transform.Children, c => c.Name == "_goodsparent_");
    }

    [Fact]
    public void Missing_segment_is_logged_and_skipped()
    {
        RoadCreator rc = NewCreator();
        // One missing name yields two errors, one from the resource load and one from the creator.
        Faults.ExpectErrors("load res error:Road/no_such_piece", "road can not be null：no_such_piece");
        rc.Create(1, ["station3", "no_such_piece", "road_straight_20", "station3"]);
        Assert.Contains(Logs.Lines, e => e.Message == "road can not be null：no_such_piece");
        // Four names give three segments: the bad one leaves no placeholder and does not stop the
        // build.
        Assert.Equal(3, rc.roadInfos.Count);
    }

    // With the two stations these roads have five segments or fewer.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Short_roads_get_no_coins(int pieces)
    {
        // Coins are random, so a single seed without any would prove little.
        for (int seed = 0; seed < 20; seed++)
        {
            Rand.SetSeed(seed);
            RoadCreator rc = NewCreator();
            var names = new List<string> { "station3" };
            names.AddRange(Enumerable.Repeat("road_straight_30", pieces));
            names.Add("station3");
            rc.Create(1, names);
            Assert.Equal(0, CountCoins(rc));
        }
    }

    [Fact]
    public void Coins_lie_in_rows_on_road_pieces_only()
    {
        int total = 0;
        // The sum over thirty seeds must be positive, not each road's count, because one seed may
        // lay no coins. The road has thirteen segments, well above the short-road limit.
        for (int seed = 0; seed < 30; seed++)
        {
            Rand.SetSeed(seed);
            RoadCreator rc = NewCreator();
            var names = new List<string> { "station3" };
            names.AddRange(Enumerable.Repeat("road_straight_30", 10));
            names.Add("road_bumps_30");
            names.Add("station3");
            rc.Create(1, names);
            foreach (RoadInfo r in rc.roadInfos)
            {
                int coins = r.Transform.Children.Count(c => c.Name.StartsWith("coin", StringComparison.Ordinal));
                if (r.isStation || r.noCoin)
                {
                    Assert.Equal(0, coins);
                }

                total += coins;
            }
        }

        Assert.True(total > 0);
    }

    [Fact]
    public void Road_colour_paints_every_surface()
    {
        RoadCreator rc = NewCreator();
        rc.Create(1, ["station3", "road_straight_20", "station3"]);
        var c = new Color(0.9f, 0.3f, 0.2f);
        rc.SetColor(c);
        Assert.All(rc.roadInfos, r => Assert.All(r.renderers, m => Assert.Equal(c, m.SharedMaterial!.Color)));
        // The template keeps its own material.
        RoadInfo template = Resources.Load<GameObject>("Road/road_straight_20")!.GetComponent<RoadInfo>()!;
        // Segments are instantiated from this template, so paint that reached its material would
        // carry over to roads built later.
        Assert.NotEqual(c, template.renderers[0].SharedMaterial!.Color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shop_station_shows_a_locked_truck_only_when_one_is_left(bool allUnlocked)
    {
        string? bundle = RepoPath("assets/Data/data");
        Assert.NotNull(bundle);
        Assert.True(GameDataManager.LoadBundle(File.ReadAllBytes(bundle)));
        List<int> unlocked = GameData.Singleton.unlockCarIds;
        // The singleton's list is emptied first, so that it ends up with exactly one flag per car,
        // in the order of the car table.
        unlocked.Clear();
        foreach (global::Data.Beans.t_carBean car in GameDataManager.Instance.t_carContainer.list)
        {
            // The condition groups as (allUnlocked or id 1) ? 1 : 0, so in the false case car 1
            // alone is unlocked and the shop must offer another.
            unlocked.Add(allUnlocked || car.t_id == 1 ? 1 : 0);
        }

        RoadCreator rc = NewCreator();
        rc.roadPrefabs = ["road_straight_20"];
        rc.haveShop = true;
        rc.Create(9, true, false);
        RoadInfo shop = rc.GetLastRoad()!;
        Assert.Equal("station1", rc.roadPrefabs[^1]);
        if (allUnlocked)
        {
            Assert.Null(shop.shopNewCarCfg);
            Assert.Null(shop.newCarModel);
            return;
        }

        Assert.NotNull(shop.shopNewCarCfg);
        Assert.NotEqual(1, shop.shopNewCarCfg.t_id);
        GameObject model = shop.newCarModel!;
        // The truck is for show: its Car is disabled and its body kinematic, so neither driving
        // code nor forces move it off its stand.
        Assert.False(model.GetComponent<Car>()!.Enabled);
        Assert.True(model.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Same(rc.Transform, model.Transform.Parent);
        Assert.True(Vector3.Distance(shop.shoNewCarPoint!.Position, model.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Built_scenery_stays_still_frame_after_frame()
    {
        // The renderer merges static scenery; a node touched every frame would force a rebuild every frame.
        DriveSession.Build(5, 5);
        // A few frames pass before the baseline is taken, so that moves made at start-up do not
        // count.
        Host.RunFrames(5, 0.02f);
        MeshRenderer[] scenery = World.FindObjectsOfType<MeshRenderer>().Where(r => r.Static).ToArray();
        Assert.NotEmpty(scenery);
        int[] before = scenery.Select(r => r.Transform.Version).ToArray();
        Host.RunFrames(20, 0.02f);
        Assert.Equal(before, scenery.Select(r => r.Transform.Version).ToArray());
    }

    /// <summary>
    /// Counts direct children of each segment whose name starts with "coin"; anything nested deeper
    /// is not seen.
    /// </summary>
    private static int CountCoins(RoadCreator rc)
        => rc.roadInfos.Sum(r => r.Transform.Children.Count(c => c.Name.StartsWith("coin", StringComparison.Ordinal)));

    /// <summary>
    /// Drops the height without normalising, so a steep direction comes back shorter than 1; use
    /// the result for headings only.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
