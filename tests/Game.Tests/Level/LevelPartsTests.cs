using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Level;

/// <summary>The level's parts built on their own, without a level scene: the branch after a delivery and death bookkeeping.</summary>
public sealed class LevelPartsTests : IDisposable
{
    public LevelPartsTests()
    {
        Runtime.Reset();
        Log.ResetSinks(console: false);
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        Runtime.Reset();
        Log.ResetSinks();
    }

    [Theory]
    // A shop level goes past the shop only while something is still locked, and never on to the slot bay.
    [InlineData(true, false, 3, DeliveryBranch.Shop)]
    [InlineData(true, false, 0, DeliveryBranch.LoadingPoint)]
    [InlineData(true, true, 0, DeliveryBranch.LoadingPoint)]
    [InlineData(true, true, 1, DeliveryBranch.Shop)]
    [InlineData(false, true, 0, DeliveryBranch.Slot)]
    [InlineData(false, true, 5, DeliveryBranch.Slot)]
    [InlineData(false, false, 5, DeliveryBranch.LoadingPoint)]
    public void The_branch_after_a_delivery_follows_the_level_plan(bool shop, bool slot, int locked, DeliveryBranch expected)
        => Assert.Equal(expected, LevelStops.AfterDelivery(new LevelInfo { showShop = shop, haveSlot = slot }, locked));

    [Fact]
    public void A_level_without_a_plan_goes_to_the_loading_point()
        => Assert.Equal(DeliveryBranch.LoadingPoint, LevelStops.AfterDelivery(null, 7));

    /// <summary>A chain of road pieces named by index; a letter R marks a piece with a rebirth point.</summary>
    private static RoadInfo[] Chain(string marks)
    {
        var roads = new RoadInfo[marks.Length];
        for (int i = 0; i < marks.Length; i++)
        {
            var go = new GameObject("road" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            roads[i] = go.AddComponent<RoadInfo>();
            if (marks[i] == 'R')
            {
                roads[i].rebirthPoint = new GameObject("rebirth").Transform;
            }
        }

        for (int i = 0; i + 1 < roads.Length; i++)
        {
            roads[i].nextRoadInfo = roads[i + 1];
        }

        return roads;
    }

    [Theory]
    // The truck is reborn on the piece after the one it died on, or the first with a rebirth point after that.
    [InlineData("RRRR", 0, 1)]
    [InlineData("R..R", 0, 3)]
    [InlineData("R..R", 1, 3)]
    [InlineData("RR..", 1, 3)] // no rebirth point ahead: the last piece
    [InlineData("RRRR", 3, 3)] // died on the last piece: that piece
    [InlineData("R.R.", 2, 3)]
    public void A_rebirth_starts_on_the_next_piece_with_a_rebirth_point(string marks, int diedOn, int rebornOn)
    {
        RoadInfo[] roads = Chain(marks);
        Assert.Same(roads[rebornOn], LevelDeath.RebirthRoad(roads[diedOn]));
    }

    [Fact]
    public void A_death_counts_for_the_level_and_its_crash_moment_ends_on_a_way_out()
    {
        RoadInfo[] roads = Chain("R.RR");
        var level = new LevelInfo { deadCount = 2 };
        var death = new LevelDeath(GameContext.Current, new object());

        death.Died(level, roads[0], CrashCause.Fall);

        Assert.Equal(3, level.deadCount);
        Assert.Same(roads[2], death.deadRoadInfo);
        Assert.True(death.InCrashMoment);
        Assert.Equal(LevelDeath.HitStopTimeScale, Time.TimeScale);

        // A rebirth or a restart before the fail window: the clock runs normally again and no moment plays.
        death.EndCrashMoment();
        Assert.False(death.InCrashMoment);
        Assert.Equal(1f, Time.TimeScale);

        // A death without a level plan or a road still plays its moment.
        death.Died(null, null, CrashCause.Bomb);
        Assert.Null(death.deadRoadInfo);
        Assert.True(death.InCrashMoment);
    }

    [Fact]
    public void The_fall_line_waits_out_its_grace_and_forgives_a_truck_that_comes_back_up()
    {
        var death = new LevelDeath(GameContext.Current, new object());
        death.SetFallLine(0f); // lowest road end at 0: the line is at -22
        Vector3 below = new(0f, -30f, 0f), above = new(0f, -10f, 0f);

        Assert.False(death.FellOff(below, 0.3f));
        Assert.False(death.FellOff(above, 0.1f)); // back above: the grace starts anew
        Assert.False(death.FellOff(below, 0.3f));
        Assert.True(death.FellOff(below, 0.25f));

        // Having answered, the count starts again for the next truck.
        Assert.False(death.FellOff(below, 0.3f));

        // A pose that is not finite cannot wait.
        Assert.True(death.FellOff(new Vector3(float.NaN, 0f, 0f), 0f));
    }
}
