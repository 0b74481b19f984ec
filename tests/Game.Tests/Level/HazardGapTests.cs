using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Level;

/// <summary>
/// Every hazard leaves good driving a way through: a sliding block a gap in a side lane long enough for the
/// longest truck at the speed it has after waiting in front of it, and a pit, spinner or bomb the other lane free.
/// </summary>
public sealed class HazardGapTests : LevelTestBase
{
    // Half the widest truck (metres).
    private const float TruckHalfWidth = 1.35f;

    // How far behind its rebirth point a reborn truck's trailer reaches: the trailer's bed ends about 9 m behind
    // the truck's middle, a little more behind the longest truck.
    private const float RebornRigReach = 10f;

    [Theory]
    // A block running 2.6 m either side at 2 m/s: in the middle the truck only gets the moments the block spends
    // near either end; in the side lane it gets the block's whole visit to the other side.
    [InlineData(2.6f, 2f, 0f, 2.3f, 0.3f)]
    [InlineData(2.6f, 2f, 2.6f, 2.3f, 2.9f)]
    [InlineData(2.6f, 2f, -2.6f, 2.3f, 2.9f)]
    // Twice as fast: half the time.
    [InlineData(2.6f, 4f, 2.6f, 2.3f, 1.45f)]
    // A lane the block can never reach is clear for the whole run there and back.
    [InlineData(1f, 2f, 4f, 2.3f, 2f)]
    // A run so short that the block is always in the lane.
    [InlineData(1f, 2f, 0f, 2.3f, 0f)]
    public void The_longest_clear_time_of_a_lane(float halfRun, float speed, float lane, float clearance, float expected)
        => Assert.Equal(expected, SliderGap.LongestClear(halfRun, speed, lane, clearance), 3);

    [Fact]
    public void A_block_that_stands_still_leaves_a_lane_clear_for_good_or_never()
    {
        Assert.Equal(float.PositiveInfinity, SliderGap.LongestClear(2f, 0f, 3f, 2.3f));
        Assert.Equal(0f, SliderGap.LongestClear(2f, 0f, 1f, 2.3f));
    }

    [Fact]
    public void Every_hazard_of_levels_1_to_200_leaves_a_careful_driver_a_way_through()
    {
        Battle b = NewBattle();
        float needed = SliderGap.PassSeconds(SliderGap.LongestTruck, SliderGap.PassSpeed) + (2f * SliderGap.Margin);
        var faults = new List<string>();
        int sliders = 0, sides = 0;
        for (int level = 1; level <= 200; level++)
        {
            Rand.SetSeed(level);
            // Every other level's road has a trailer stop, whose trailer a truck reborn on it gets again.
            b.levelCfg = new LevelInfo { id = level, haveTruckRoad = level % 2 == 0 };
            b.LoadLevel(level);
            foreach (RoadHazard h in b.roadCreator!.GetComponentsInChildren<RoadHazard>())
            {
                RoadInfo road = h.Transform.Parent!.GetComponent<RoadInfo>()!;
                string where = $"level {level}, {h.kind} on {TriggerPlacement.PieceName(road)}";
                if (b.roadCreator.haveTruckRoad && h.kind is HazardKind.Side or HazardKind.Slider or HazardKind.Bomb && RigAtNextRebirth(b.roadCreator, road, h) is { } gap && gap < 0f)
                {
                    faults.Add($"{where}: a truck reborn on the next piece has its trailer {-gap:0.0} m into it");
                }
                switch (h.kind)
                {
                    case HazardKind.Slider:
                    {
                        sliders++;
                        LocalPingpongMove slide = h.moving!.GetComponent<LocalPingpongMove>()!;
                        float clear = SliderGap.LongestClear(slide.width, slide.speed, SliderGap.Lane * road.offsetWidth, SliderGap.Clearance);
                        if (!TriggerPlacement.SliderFits(road) || clear < needed)
                        {
                            faults.Add($"{where}: clear {clear:0.00} s of {needed:0.00} s");
                        }

                        break;
                    }

                    case HazardKind.Side or HazardKind.Bomb:
                    {
                        sides++;
                        Transform nav = road.navPoints[road.navPoints.Length / 2];
                        float lane = -h.side * AutoPlayDriver.KeepSide * road.TruckOffsetWidth;
                        foreach ((float at, float reach) in Footprints(h, nav))
                        {
                            if (MathF.Abs(at - lane) < reach + TruckHalfWidth)
                            {
                                faults.Add($"{where}: reaches {at:0.00}±{reach:0.00} m, the free lane is at {lane:0.00} m");
                            }
                        }

                        break;
                    }
                }
            }
        }

        Assert.Empty(faults);
        Assert.True(sliders >= 10 && sides >= 200, $"only {sliders} sliding blocks and {sides} side hazards in 200 levels");
    }

    /// <summary>
    /// How far the hazard's nearest deadly volume stays clear of a rig (a truck with the trailer of a road with a
    /// trailer stop) reborn at the rebirth point of the piece after <paramref name="road"/> (negative: they
    /// overlap), or null when that piece has no rebirth point.
    /// </summary>
    private static float? RigAtNextRebirth(RoadCreator rc, RoadInfo road, RoadHazard h)
    {
        int i = rc.roadInfos.IndexOf(road);
        if (i < 0 || i + 1 >= rc.roadInfos.Count || rc.roadInfos[i + 1].rebirthPoint is not { } point)
        {
            return null;
        }

        float clear = float.MaxValue;
        foreach (BoxCollider box in h.GetComponentsInChildren<BoxCollider>())
        {
            Vector3 centre = box.Transform.TransformPoint(box.Center);
            float reach = box.GetComponentInParent<ModelRotate>() is not null || box.GetComponentInParent<LocalPingpongMove>() is not null
                ? MathF.Sqrt((box.Size.X * box.Size.X) + (box.Size.Z * box.Size.Z)) * 0.5f
                : box.Size.Z * 0.5f;
            clear = MathF.Min(clear, Vector3.Distance(centre, point.Position) - reach - RebornRigReach);
        }

        return clear;
    }

    /// <summary>Where each deadly volume of a hazard lies across the road, and how far it reaches (a spinning one all round).</summary>
    private static IEnumerable<(float At, float Reach)> Footprints(RoadHazard h, Transform nav)
    {
        foreach (BoxCollider box in h.GetComponentsInChildren<BoxCollider>())
        {
            Vector3 centre = box.Transform.TransformPoint(box.Center);
            float at = Vector3.Dot(centre - nav.Position, nav.Right);
            bool spins = box.GetComponentInParent<ModelRotate>() is not null;
            float reach = spins
                ? MathF.Sqrt((box.Size.X * box.Size.X) + (box.Size.Z * box.Size.Z)) * 0.5f
                : box.Size.X * 0.5f;
            yield return (at, reach);
        }
    }
}
