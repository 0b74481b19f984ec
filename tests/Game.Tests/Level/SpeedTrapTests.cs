using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Level;

/// <summary>
/// Every generated road punishes full throttle at least once where the truck has had the road to gather speed,
/// so that a load taken flat out does not reach the end station whole.
/// </summary>
public sealed class SpeedTrapTests : LevelTestBase
{
    private static readonly Dictionary<string, SpeedTraps.Row> Rows = new(StringComparer.Ordinal)
    {
        ["road_straight_30"] = new("road_straight_30", 1, 0, 0f, 30f, false),
        ["road_turn_r45"] = new("road_turn_r45", 1, 0, 45f, 30f, false),
        ["road_slope_up_1"] = new("road_slope_up_1", 1, 1, 0f, 30f, false),
        ["road_crest_r30"] = new("road_crest_r30", 1, 0, 30f, 28f, false),
        ["road_crest_l30"] = new("road_crest_l30", 1, 0, -30f, 28f, false),
        ["road_hill_30"] = new("road_hill_30", 2, 0, 0f, 30f, false),
        ["road_turn_r90"] = new("road_turn_r90", 2, 0, 90f, 40f, false),
        ["road_bridge_30"] = new("road_bridge_30", 2, 0, 0f, 30f, true),
        ["road_jump_40"] = new("road_jump_40", 3, 0, 0f, 40f, true),
    };

    [Theory]
    // A trap past the run-up already: the road stays as it is.
    [InlineData(new[] { "road_straight_30", "road_straight_30", "road_crest_r30" }, new[] { "road_straight_30", "road_straight_30", "road_crest_r30" })]
    // A trap at the start, where the truck is still slow, goes to the end.
    [InlineData(new[] { "road_crest_r30", "road_straight_30", "road_straight_30", "road_slope_up_1" }, new[] { "road_straight_30", "road_straight_30", "road_slope_up_1", "road_crest_r30" })]
    // No trap: the last piece becomes one of its hardness, turning the way the running turn allows (45 + 30 + 30 would reach 105°).
    [InlineData(new[] { "road_straight_30", "road_turn_r45", "road_straight_30", "road_turn_r45", "road_straight_30" }, new[] { "road_straight_30", "road_turn_r45", "road_straight_30", "road_turn_r45", "road_crest_l30" })]
    // A hard last piece becomes the hard group's trap.
    [InlineData(new[] { "road_straight_30", "road_straight_30", "road_straight_30", "road_turn_r90" }, new[] { "road_straight_30", "road_straight_30", "road_straight_30", "road_hill_30" })]
    public void A_road_without_a_trap_past_the_run_up_gets_one(string[] pieces, string[] expected)
    {
        List<string> names = [LevelPieces.HeadRoad, .. pieces];
        Assert.True(SpeedTraps.Ensure(20, names, Rows, _ => 0, 3, 100f, 1000f));
        Assert.Equal([LevelPieces.HeadRoad, .. expected], names);
    }

    [Fact]
    public void The_first_levels_and_a_road_ending_in_connected_pieces_are_left_alone()
    {
        List<string> early = [LevelPieces.HeadRoad, "road_straight_30", "road_straight_30", "road_straight_30"];
        Assert.True(SpeedTraps.Ensure(SpeedTraps.FirstLevel - 1, early, Rows, _ => 0, 3, 100f, 1000f));
        Assert.DoesNotContain("road_crest_r30", early);

        // The bridge ends the road with its way off; it is not cut from its connectors.
        List<string> bridged = [LevelPieces.HeadRoad, "road_straight_30", "road_straight_30", "road_bridge_in", "road_bridge_30", "road_bridge_out"];
        Assert.False(SpeedTraps.Ensure(20, bridged, Rows, _ => 0, 3, 100f, 1000f));
        Assert.Equal("road_bridge_out", bridged[^1]);
    }

    [Fact]
    public void Every_generated_level_5_to_200_has_a_trap_past_the_run_up()
    {
        Battle b = NewBattle();
        var missing = new List<string>();
        for (int level = 6; level <= 200; level++)
        {
            Rand.SetSeed(level);
            b.levelCfg = new LevelInfo { id = level };
            b.LoadLevel(level);
            List<string> names = b.roadCreator!.roadInfos.Select(TriggerPlacement.PieceName).Where(n => !n.StartsWith("station", StringComparison.Ordinal)).ToList();
            Dictionary<string, SpeedTraps.Row> rows = global::Data.Containers.GameDataManager.Instance.t_roadContainer.getList()
                .ToDictionary(r => r.resName, r => new SpeedTraps.Row(r.resName, r.hardLevel, r.highState, r.angle, r.length, false), StringComparer.Ordinal);
            if (SpeedTraps.TrapsPastRunUp(names, rows) < 1)
            {
                missing.Add($"level {level}: {string.Join('+', names)}");
            }
        }

        Assert.Empty(missing);
    }
}
