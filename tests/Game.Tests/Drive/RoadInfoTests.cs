/*
 * Exercises one RoadInfo wired by hand, without a RoadCreator, so that expected positions can be
 * read straight off the coordinates. Segment supplies the piece and Nav a vehicle's position;
 * GetTargetTransInfo then turns that position into a point to steer for and a distance along the
 * level. The path index is passed by reference and carries the caller's progress from call to
 * call, so each check starts it at 0. Distances are counted from the level's start, not the
 * segment's.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Drive;

/// <summary>Path targets, progress, props, inserted points and trees on a small straight segment.</summary>
public class RoadInfoTests : DriveTestBase
{
    // A straight segment along +Z: start at 0, path points at 10, 20, 30, end at 40; 4 m of lateral room.
    private static RoadInfo Segment(bool station = false, float startLen = 100f)
    {
        var go = new GameObject("seg");
        RoadInfo r = go.AddComponent<RoadInfo>();
        r.start = RoadPrefabs.Node(go.Transform, "start", Vector3.Zero, Quaternion.Identity);
        r.end = RoadPrefabs.Node(go.Transform, "end", new Vector3(0, 0, 40), Quaternion.Identity);
        // The nodes are named p10, p20 and p30, which the insertion test relies on.
        r.navPoints = [.. new[] { 10f, 20f, 30f }.Select(z => RoadPrefabs.Node(go.Transform, "p" + z, new Vector3(0, 0, z), Quaternion.Identity))];
        r.isStation = station;
        r.offsetWidth = 4f;
        // With the default of 100 and a length of 40, the segment covers 100 to 140 of the level.
        r.startLen = startLen;
        r.curRoadLen = 40f;
        return r;
    }

    private static Transform Nav(Vector3 at) => RoadPrefabs.Node(new GameObject("car").Transform, "nav", at, Quaternion.Identity);

    /// <summary>
    /// The index names the path point ahead: z = 15 lies between 10 and 20, so it is 1. The
    /// sideways shift is offset times offsetWidth, so 1 gives 4 m and -0.5 gives -2 m, whatever the
    /// vehicle's own x. At z = -5, before the path, the target is the first point and progress
    /// stays at 100 instead of falling to 95.
    /// </summary>
    [Theory]
    // position, offset scale, expected index, expected target, expected progress
    [InlineData(0f, -5f, 0f, 0, 0f, 10f, 100f)]
    [InlineData(0f, 15f, 0f, 1, 0f, 15f, 115f)]
    [InlineData(2f, 15f, 1f, 1, 4f, 15f, 115f)]
    [InlineData(0f, 29f, -0.5f, 2, -2f, 29f, 129f)]
    public void Target_lies_on_the_current_leg_shifted_by_the_offset(float x, float z, float offset, int index, float tx, float tz, float progress)
    {
        RoadInfo r = Segment();
        int i = 0;
        Assert.True(r.GetTargetTransInfo(false, false, Nav(new Vector3(x, 0, z)), offset, out Quaternion q, out Vector3 pos, out float drag, ref i, out float dis));
        Assert.Equal(index, i);
        Assert.True(Vector3.Distance(new Vector3(tx, 0, tz), pos) < 1e-3f, $"{pos}");
        Assert.Equal(progress, dis, 3);
        Assert.Equal(Quaternion.Identity, q);
        Assert.Equal(0f, drag);
    }

    [Fact]
    public void A_point_far_to_the_side_is_skipped_and_past_the_last_point_the_index_resets()
    {
        RoadInfo r = Segment();
        r.navPoints[0].Position = new Vector3(-6, 0, 10);
        int i = 0;
        // 14 m to the side of the first point (just short of it) and 8 m beside the second: the first is skipped.
        Assert.True(r.GetTargetTransInfo(false, false, Nav(new Vector3(8, 0, 9)), 0f, out _, out _, out _, ref i, out _));
        Assert.Equal(1, i);

        // At z = 35 the last point, at 30, is behind. The call returns false, leaves the index at
        // 0 rather than past the array, and hands back the vehicle's own position, so the result
        // must be checked before steering by it.
        i = 0;
        Assert.False(r.GetTargetTransInfo(false, false, Nav(new Vector3(0, 0, 35)), 0f, out _, out Vector3 pos, out _, ref i, out _));
        Assert.Equal(0, i);
        Assert.Equal(new Vector3(0, 0, 35), pos);
    }

    [Fact]
    public void On_a_station_progress_stays_at_its_start()
    {
        RoadInfo r = Segment(station: true);
        int i = 0;
        Assert.True(r.GetTargetTransInfo(false, false, Nav(new Vector3(0, 0, 25)), 0f, out _, out _, out _, ref i, out float dis));
        // 25 m into a station still reads 100, not 125, in line with the creator giving stations
        // no length.
        Assert.Equal(100f, dis);
    }

    [Fact]
    public void Traffic_in_reverse_follows_the_turned_copy_of_its_path()
    {
        RoadInfo r = Segment();
        r.aiNavPoints = r.navPoints;
        int i = 0;
        // This call also creates aiReverseNavPoints, which Segment leaves unset. The copy runs 30,
        // 20, 10 and faces -Z, so a vehicle at z = 35 is just short of its first point.
        Var(r.GetTargetTransInfo(true, true, Nav(new Vector3(0, 0, 35)), 1f, out Quaternion q, out Vector3 pos, out _, ref i, out _));
        Assert.Equal(3, r.aiReverseNavPoints!.Length);
        Assert.Equal(new Vector3(0, 0, 30), r.aiReverseNavPoints[0].Position);
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, q), -Vector3.UnitZ) > 0.999f);
        // The right of a reversed point is the road's left: the other lane.
        Assert.True(pos.X < -3.9f);

        static void Var(bool ok) => Assert.True(ok);
    }

    /// <summary>
    /// Only the far end limits placement: 99 lies before the segment and is still accepted, 140 is
    /// the last valid distance, and 140.01 is refused without leaving a child behind.
    /// </summary>
    [Theory]
    [InlineData(99f, true)]
    [InlineData(100f, true)]
    [InlineData(140f, true)]
    [InlineData(140.01f, false)]
    public void Props_are_placed_up_to_the_segment_end_and_no_further(float dis, bool placed)
    {
        RoadInfo r = Segment();
        Assert.Equal(placed, r.SetProp("coin", dis));
        Assert.Equal(placed ? 1 : 0, r.Transform.Children.Count(c => c.Name.StartsWith("coin", StringComparison.Ordinal)));
    }

    [Fact]
    public void Props_sit_two_units_above_the_path_at_their_distance()
    {
        RoadInfo r = Segment();
        Assert.True(r.SetProp("coin", 115f));
        Transform coin = r.Transform.Children.Single(c => c.Name.StartsWith("coin", StringComparison.Ordinal));
        // Distance 115 less the start of 100 is 15 m along the path.
        Assert.True(Vector3.Distance(new Vector3(0, 2f, 15f), coin.Position) < 0.2f, $"{coin.Position}");
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Stations_and_no_coin_segments_refuse_props(bool station, bool noCoin)
    {
        RoadInfo r = Segment(station);
        r.noCoin = noCoin;
        // 110 is well within the segment, so the refusal can only come from the station or noCoin
        // flag.
        Assert.False(r.SetProp("coin", 110f));
    }

    [Fact]
    public void Points_are_inserted_only_into_a_two_point_path()
    {
        RoadInfo r = Segment();
        Transform extra = RoadPrefabs.Node(r.Transform, "x", new Vector3(5, 0, 15), Quaternion.Identity);
        r.AddNavPoint([extra]);
        // A path that already has three points is left as it was.
        Assert.Equal(3, r.navPoints.Length);

        r.navPoints = [r.navPoints[0], r.navPoints[2]];
        r.AddNavPoint([extra]);
        Assert.Equal(["p10", "x", "p30"], r.navPoints.Select(p => p.Name));
        // Three points give four distances, as many as there are legs from start through the
        // points to end.
        Assert.Equal(4, r.navPotDis!.Count);
    }

    [Fact]
    public void Trees_grow_at_the_anchors_on_the_tree_root_height()
    {
        RoadInfo r = Segment();
        r.treeRoots = RoadPrefabs.Node(r.Transform, "treeRoots", new Vector3(0, -25, 0), Quaternion.Identity);
        RoadPrefabs.Node(r.treeRoots, "a", new Vector3(12, 3, 5), Quaternion.Identity);
        RoadPrefabs.Node(r.treeRoots, "b", new Vector3(-15, 7, 20), Quaternion.Identity);
        r.GenTree();
        foreach (Transform anchor in r.treeRoots.Children)
        {
            Transform tree = Assert.Single(anchor.Children);
            Assert.StartsWith("trees", tree.Name, StringComparison.Ordinal);
            // The tree takes x and z from its anchor but its height from treeRoots, so the
            // anchors' own heights of 3 and 7 must not show.
            Assert.Equal(new Vector3(anchor.Position.X, -25, anchor.Position.Z), tree.Position);
        }
    }
}
