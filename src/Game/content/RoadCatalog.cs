using Data.Beans;
using static SteadyHaul.Game.SpanFeature;

namespace SteadyHaul.Game;

/// <summary>
/// Every road piece of the game as a compact description. The road table's rows name these pieces; a row
/// whose piece is not listed here gets a piece made from the row itself (its climb, turn and length).
/// </summary>
internal static class RoadCatalog
{
    // Special pieces the level builder inserts by name.
    public const string Head = LevelPieces.HeadRoad;
    public const string TruckRoad = "road_truck";
    public const string PushCoinRoad = "road_tuibiji";
    public const string Reset = "reset";

    // Narrow deck width of the bridges.
    private const float BridgeWidth = 5f;

    private static readonly Dictionary<string, RoadDesc> Pieces = Build();

    public static IEnumerable<RoadDesc> All => Pieces.Values;

    public static bool TryGet(string name, out RoadDesc desc) => Pieces.TryGetValue(name, out desc!);

    private static Dictionary<string, RoadDesc> Build()
    {
        const float H = RoadDesc.HeightStep;
        RoadDesc[] list =
        [
            // Hardness 1: wide and gentle
            new("road_straight_20", new RoadSpan(20)) { Traffic = true, SafeSpeed = 26 },
            new("road_straight_30", new RoadSpan(30)) { Traffic = true, SafeSpeed = 26 },
            new("road_curve_r30", new RoadSpan(4), new RoadSpan(12, Turn: 30, BankTo: 3), new RoadSpan(4)) { Traffic = true, SafeSpeed = 11 },
            new("road_curve_l30", new RoadSpan(4), new RoadSpan(12, Turn: -30, BankTo: -3), new RoadSpan(4)) { Traffic = true, SafeSpeed = 11 },
            new("road_turn_r45", new RoadSpan(5), new RoadSpan(20, Turn: 45, BankTo: 6), new RoadSpan(5)) { SafeSpeed = 12 },
            new("road_turn_l45", new RoadSpan(5), new RoadSpan(20, Turn: -45, BankTo: -6), new RoadSpan(5)) { SafeSpeed = 12 },
            new("road_slope_up_1", new RoadSpan(5), new RoadSpan(20, Rise: H), new RoadSpan(5)) { SafeSpeed = 20 },
            new("road_slope_down_1", new RoadSpan(5), new RoadSpan(20, Rise: -H), new RoadSpan(5)) { SafeSpeed = 15 },
            new("road_bump_20", new RoadSpan(4), new RoadSpan(12, Feature: Bumps, Count: 1, Amount: 0.3f), new RoadSpan(4)) { SafeSpeed = 13 },
            new("road_wide_30", new RoadSpan(6, WidthTo: 13), new RoadSpan(18, WidthTo: 13), new RoadSpan(6)) { Traffic = true, SafeSpeed = 16 },

            // A rise in a curve: taken fast the truck goes light over the top, the load with it, and the curve slides
            // it over the side; at the safe speed it stays pressed to the bed.
            new("road_crest_r30", new RoadSpan(4), new RoadSpan(20, Turn: 30, BankTo: 2, Feature: Bumps, Count: 1, Amount: 1.2f), new RoadSpan(4)) { SafeSpeed = 9 },
            new("road_crest_l30", new RoadSpan(4), new RoadSpan(20, Turn: -30, BankTo: -2, Feature: Bumps, Count: 1, Amount: 1.2f), new RoadSpan(4)) { SafeSpeed = 9 },

            // Hardness 2: hills, climbs, right angles, S-curves, bumps, banked climbs, the bridge
            // The hill kinks at its top: a fast truck leaves the road there and lands askew, its load thrown sideways.
            new("road_hill_30", new RoadSpan(15, Turn: 20, Rise: H), new RoadSpan(15, Turn: -20, Rise: -H)) { HardLevel = 2, SafeSpeed = 10 },
            new("road_slope_up_2", new RoadSpan(5), new RoadSpan(30, Rise: 2 * H), new RoadSpan(5)) { HardLevel = 2, SafeSpeed = 16 },
            new("road_slope_down_2", new RoadSpan(5), new RoadSpan(30, Rise: -2 * H), new RoadSpan(5)) { HardLevel = 2, SafeSpeed = 14 },
            new("road_turn_r90", new RoadSpan(4), new RoadSpan(32, Turn: 90, BankTo: 8), new RoadSpan(4)) { HardLevel = 2, SafeSpeed = 10 },
            new("road_turn_l90", new RoadSpan(4), new RoadSpan(32, Turn: -90, BankTo: -8), new RoadSpan(4)) { HardLevel = 2, SafeSpeed = 10 },
            new("road_scurve_30", new RoadSpan(3), new RoadSpan(12, Turn: 30), new RoadSpan(12, Turn: -30), new RoadSpan(3)) { HardLevel = 2, SafeSpeed = 8 },
            new("road_bumps_30", new RoadSpan(4), new RoadSpan(22, Feature: Bumps, Count: 3, Amount: 0.35f), new RoadSpan(4)) { HardLevel = 2, SafeSpeed = 10, NoCoin = true },
            new("road_climb_r45", new RoadSpan(5), new RoadSpan(30, Turn: 45, Rise: H, BankTo: 5), new RoadSpan(5)) { HardLevel = 2, SafeSpeed = 10 },
            new("road_descend_l45", new RoadSpan(5), new RoadSpan(30, Turn: -45, Rise: -H, BankTo: -5), new RoadSpan(5)) { HardLevel = 2, SafeSpeed = 11 },
            new("road_crest_r45", new RoadSpan(4), new RoadSpan(24, Turn: 45, BankTo: 3, Feature: Bumps, Count: 1, Amount: 1.6f), new RoadSpan(4)) { HardLevel = 2, SafeSpeed = 8 },
            new("road_crest_l45", new RoadSpan(4), new RoadSpan(24, Turn: -45, BankTo: -3, Feature: Bumps, Count: 1, Amount: 1.6f), new RoadSpan(4)) { HardLevel = 2, SafeSpeed = 8 },
            new("road_crest_scurve_40", new RoadSpan(4), new RoadSpan(16, Turn: 30, Feature: Bumps, Count: 1, Amount: 1.2f), new RoadSpan(16, Turn: -30, Feature: Bumps, Count: 1, Amount: 1.2f), new RoadSpan(4)) { HardLevel = 2, SafeSpeed = 7, NoCoin = true },
            new("road_bridge_30", new RoadSpan(30, WidthTo: BridgeWidth, Feature: Bridge)) { HardLevel = 2, StartWidth = BridgeWidth, SafeSpeed = 9, CamFollowType = CameraCtr.FollowType.ThirdFollow, StartConnect = ["road_bridge_in"], EndConnect = ["road_bridge_out"] },

            // Hardness 3: the jump, steep climbs, banked hairpins, the narrow stretch, washboard, camber, the dip
            new("road_jump_40", new RoadSpan(6), new RoadSpan(28, Feature: Jump, Amount: 2.6f, BankTo: 9), new RoadSpan(6)) { HardLevel = 3, SafeSpeed = 8, NoCoin = true, CamFollowType = CameraCtr.FollowType.NearDownRight, EndConnect = ["road_landing_10"] },
            new("road_steep_up_3", new RoadSpan(4), new RoadSpan(32, Rise: 3 * H), new RoadSpan(4)) { HardLevel = 3, SafeSpeed = 12 },
            new("road_steep_down_3", new RoadSpan(4), new RoadSpan(32, Rise: -3 * H), new RoadSpan(4)) { HardLevel = 3, SafeSpeed = 10 },
            new("road_bank_r90", new RoadSpan(3, BankTo: 10), new RoadSpan(24, Turn: 90, BankTo: 15), new RoadSpan(3)) { HardLevel = 3, SafeSpeed = 8, CamFollowType = CameraCtr.FollowType.ThirdFollowRot },
            new("road_bank_l90", new RoadSpan(3, BankTo: -10), new RoadSpan(24, Turn: -90, BankTo: -15), new RoadSpan(3)) { HardLevel = 3, SafeSpeed = 8, CamFollowType = CameraCtr.FollowType.ThirdFollowRot },
            new("road_narrow_30", new RoadSpan(6, WidthTo: 6), new RoadSpan(18, WidthTo: 6), new RoadSpan(6)) { HardLevel = 3, SafeSpeed = 12, CamFollowType = CameraCtr.FollowType.ThirdFollow, Barriers = true },
            new("road_washboard_40", new RoadSpan(4), new RoadSpan(32, Feature: Bumps, Count: 8, Amount: 0.16f), new RoadSpan(4)) { HardLevel = 3, SafeSpeed = 9, NoCoin = true },
            // The camber leans the road to the right while it kinks left, then right: off-camber through the first kink.
            new("road_camber_30", new RoadSpan(6, BankTo: 9), new RoadSpan(9, Turn: -20, BankTo: 9), new RoadSpan(9, Turn: 20, BankTo: 9), new RoadSpan(6)) { HardLevel = 3, SafeSpeed = 9 },
            new("road_dip_30", new RoadSpan(4), new RoadSpan(22, Feature: Dips, Count: 1, Amount: 1.2f), new RoadSpan(4)) { HardLevel = 3, SafeSpeed = 10 },
            new("road_climb_r90", new RoadSpan(5), new RoadSpan(40, Turn: 90, Rise: 2 * H, BankTo: 8), new RoadSpan(5)) { HardLevel = 3, SafeSpeed = 9 },
            new("road_crest_scurve_30", new RoadSpan(3), new RoadSpan(14, Turn: 30, Feature: Bumps, Count: 1, Amount: 1f), new RoadSpan(14, Turn: -30, Feature: Bumps, Count: 1, Amount: 1f), new RoadSpan(3)) { HardLevel = 3, SafeSpeed = 7, NoCoin = true },

            // Connectors
            new("road_bridge_in", new RoadSpan(10, WidthTo: BridgeWidth)) { SafeSpeed = 10, Weight = 0 },
            new("road_bridge_out", new RoadSpan(10)) { StartWidth = BridgeWidth, SafeSpeed = 10, Weight = 0 },
            new("road_landing_10", new RoadSpan(10)) { SafeSpeed = 14, Weight = 0, NoCoin = true, Barriers = true },

            // Special pieces
            new(Head, new RoadSpan(24)) { SafeSpeed = 22, NoCoin = true, Weight = 0 },
            new(TruckRoad, new RoadSpan(50)) { SafeSpeed = 18, NoCoin = true, Weight = 0 },
            new(PushCoinRoad, new RoadSpan(50)) { SafeSpeed = 18, NoCoin = true, Weight = 0 },
            new(Reset, new RoadSpan(6), new RoadSpan(46, Turn: 180, BankTo: 8), new RoadSpan(6)) { SafeSpeed = 10, NoCoin = true, Weight = 0 },
        ];

        var map = new Dictionary<string, RoadDesc>(StringComparer.Ordinal);
        foreach (RoadDesc d in list)
        {
            map[d.Name] = d;
        }

        return map;
    }

    /// <summary>Driving length of a piece: the polyline from its start through its path points to its end.</summary>
    public static float MeasuredLength(RoadDesc desc)
    {
        List<RoadFrame> frames = RoadCenterLine.Sample(desc);
        float len = 0f;
        System.Numerics.Vector3 a = frames[0].Position;
        foreach (RoadFrame f in RoadPrefabs.NavFrames(frames, RoadPrefabs.NavSpacing))
        {
            len += System.Numerics.Vector3.Distance(a, f.Position);
            a = f.Position;
        }

        return len + System.Numerics.Vector3.Distance(a, frames[^1].Position);
    }

    /// <summary>Speed a careful driver keeps on the named piece (stations and unknown pieces: gentle).</summary>
    public static float SafeSpeed(string name)
    {
        int slash = name.LastIndexOf('/');
        string key = slash >= 0 ? name[(slash + 1)..] : name;
        return Pieces.TryGetValue(key, out RoadDesc? d) ? d.SafeSpeed : 12f;
    }

    /// <summary>A piece made from a table row whose name has no authored description.</summary>
    public static RoadDesc FromRow(t_roadBean row)
    {
        float len = MathF.Max(12f, row.length);
        float rise = row.highState * RoadDesc.HeightStep;
        float body = len - 12f;
        float bank = Math.Clamp(row.angle / 8f, -12f, 12f);
        RoadSpan mid = row.hardLevel switch
        {
            >= 3 when row.highState == 0 && MathF.Abs(row.angle) < 1f => new RoadSpan(body, Feature: Jump, Amount: 1.2f),
            2 when row.highState == 0 && MathF.Abs(row.angle) < 1f => new RoadSpan(body, Feature: Bumps, Count: 3, Amount: 0.3f),
            _ => new RoadSpan(body, Turn: row.angle, Rise: rise, BankTo: bank),
        };

        return new RoadDesc(row.resName, new RoadSpan(6), mid, new RoadSpan(6))
        {
            HardLevel = row.hardLevel,
            SafeSpeed = row.hardLevel >= 3 ? 10 : row.hardLevel == 2 ? 13 : 18,
        };
    }

    /// <summary>A plain connector for a connector name that no piece describes.</summary>
    public static RoadDesc Connector(string name) => new(name, new RoadSpan(8)) { SafeSpeed = 26, Weight = 0 };
}
