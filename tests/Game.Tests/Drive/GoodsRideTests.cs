namespace SteadyHaul.Game.Tests.Drive;

/// <summary>
/// Each goods kind rides a flat road at a sensible speed without loss, and a turn, a kicker, a crest in a curve,
/// a kinked hill or an off-camber kink at the piece's safe speed; the same piece at full throttle throws some of it
/// off in at least one of ten loadings (stacked crates slide off the layer below, drums tip, balls and logs roll
/// over the low sides, a load gone light over a crest slides out in the curve).
/// </summary>
public class GoodsRideTests : DriveTestBase
{
    private static readonly string[] Flat = ["road_straight_30", "road_straight_30", "road_straight_30"];

    /// <summary>Every goods kind with its piece size.</summary>
    public static TheoryData<string, float> Kinds => new()
    {
        { "goods_box", 1f },
        { "goods_barrel", 1.5f },
        { "goods_watermelon", 1f },
        { "goods_glass", 2f },
        { "goods_tnt", 2f },
        { "goods_eggs", 1f },
        { "goods_log", 3f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_load_on_a_flat_road_at_a_sensible_speed_stays_on(string goods, float size)
    {
        for (int trial = 0; trial < 3; trial++)
        {
            Assert.Equal(0, GoodsRide.Lost(Host, goods, size, Flat, speed: 12f, trial));
        }
    }

    [Theory]
    [InlineData("goods_box", 1f, "road_turn_r90")]
    [InlineData("goods_barrel", 1.5f, "road_scurve_30")]
    [InlineData("goods_watermelon", 1f, "road_bank_r90")]
    [InlineData("goods_glass", 2f, "road_scurve_30")]
    [InlineData("goods_tnt", 2f, "road_turn_r90")]
    [InlineData("goods_eggs", 1f, "road_scurve_30")]
    [InlineData("goods_log", 3f, "road_scurve_30")]
    public void A_turn_at_full_throttle_throws_the_load_and_at_the_safe_speed_keeps_it(string goods, float size, string turn)
    {
        ThrownAtFullThrottleKeptAtSafeSpeed(goods, size, ["road_straight_30", turn, "road_straight_30"], turn, "through " + turn);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_kicker_at_full_speed_throws_the_load_and_at_the_safe_speed_keeps_it(string goods, float size)
    {
        // A run-up long enough for the first truck to reach its top speed on the kicker.
        string[] road = ["road_straight_30", "road_straight_30", "road_straight_30", "road_jump_40", "road_landing_10", "road_straight_30"];
        ThrownAtFullThrottleKeptAtSafeSpeed(goods, size, road, "road_jump_40", "over the kicker");
    }

    [Theory]
    [InlineData("goods_box", 1f, "road_crest_r30")]
    [InlineData("goods_eggs", 1f, "road_crest_l30")]
    [InlineData("goods_watermelon", 1f, "road_crest_r45")]
    [InlineData("goods_glass", 2f, "road_crest_l45")]
    [InlineData("goods_barrel", 1.5f, "road_crest_scurve_30")]
    [InlineData("goods_log", 3f, "road_crest_scurve_40")]
    [InlineData("goods_watermelon", 1f, "road_hill_30")]
    [InlineData("goods_eggs", 1f, "road_camber_30")]
    public void A_crest_kink_or_camber_at_full_throttle_throws_the_load_and_at_the_safe_speed_keeps_it(string goods, float size, string piece)
    {
        // The same run-up as the kicker's: these pieces throw a load from a speed a truck reaches on a straight.
        string[] road = ["road_straight_30", "road_straight_30", "road_straight_30", piece, "road_straight_30"];
        ThrownAtFullThrottleKeptAtSafeSpeed(goods, size, road, piece, "over " + piece);
    }

    /// <summary>At full throttle some of the load comes off in at least one of ten loadings; at the piece's safe speed none does.</summary>
    private void ThrownAtFullThrottleKeptAtSafeSpeed(string goods, float size, string[] road, string piece, string where)
    {
        int thrown = 0;
        for (int trial = 0; trial < 10 && thrown == 0; trial++)
        {
            thrown += GoodsRide.Lost(Host, goods, size, road, speed: 28f, trial);
        }

        Assert.True(thrown > 0, $"{goods} stayed on {where} at full throttle in ten loadings");
        for (int trial = 0; trial < 3; trial++)
        {
            Assert.Equal(0, GoodsRide.Lost(Host, goods, size, road, speed: RoadCatalog.SafeSpeed(piece), trial));
        }
    }
}
