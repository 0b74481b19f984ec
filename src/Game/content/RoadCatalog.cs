using Data.Beans;
using static SteadyHaul.Game.SpanFeature;

namespace SteadyHaul.Game;

/// <summary>
/// Every road piece of the game as a compact description. The road table's rows name these pieces; a row
/// whose piece is not listed here gets a piece made from the row itself (its climb, turn and length).
/// </summary>
internal static class RoadCatalog
{
    // Connector pieces join table pieces; they are short, level and straight.
    public static readonly string[] Connectors = ["road_link_short", "road_link", "road_link_zebra"];

    // Special pieces the level builder inserts by name.
    public const string Head = "road_tongyong_head";
    public const string TruckRoad = "road_truck";
    public const string PushCoinRoad = "road_tuibiji";
    public const string Reset = "reset";

    private static readonly Dictionary<string, RoadDesc> Pieces = Build();

    public static IEnumerable<RoadDesc> All => Pieces.Values;

    public static bool TryGet(string name, out RoadDesc desc) => Pieces.TryGetValue(name, out desc!);

    private static Dictionary<string, RoadDesc> Build()
    {
        const float H = RoadDesc.HeightStep;
        RoadDesc[] list =
        [
            // Hardness 1: wide, gentle
            new("road_straight", new RoadSpan(40)) { Traffic = true, SafeSpeed = 26, EndConnect = ["road_link", ""] },
            new("road_long_straight", new RoadSpan(60)) { Traffic = true, SafeSpeed = 26 },
            new("road_gentle_left", new RoadSpan(10), new RoadSpan(30, Turn: -30), new RoadSpan(10)) { Traffic = true, SafeSpeed = 20 },
            new("road_gentle_right", new RoadSpan(10), new RoadSpan(30, Turn: 30), new RoadSpan(10)) { Traffic = true, SafeSpeed = 20 },
            new("road_hill_up", new RoadSpan(8), new RoadSpan(34, Rise: H), new RoadSpan(8)) { SafeSpeed = 20 },
            new("road_hill_down", new RoadSpan(8), new RoadSpan(34, Rise: -H), new RoadSpan(8)) { SafeSpeed = 18 },
            new("road_rolling", new RoadSpan(25, Rise: H), new RoadSpan(25, Rise: -H)) { SafeSpeed = 18 },
            new("road_bend_left", new RoadSpan(6), new RoadSpan(40, Turn: -45, BankTo: -6), new RoadSpan(6)) { SafeSpeed = 16 },
            new("road_bend_right", new RoadSpan(6), new RoadSpan(40, Turn: 45, BankTo: 6), new RoadSpan(6)) { SafeSpeed = 16 },

            // Hardness 2: bumps, dips, S-bends, banked turns, climbs, a narrow stretch
            new("road_bumps", new RoadSpan(6), new RoadSpan(36, Feature: Bumps, Count: 4, Amount: 0.35f), new RoadSpan(6)) { HardLevel = 2, SafeSpeed = 10, NoCoin = true },
            new("road_dips", new RoadSpan(6), new RoadSpan(36, Feature: Dips, Count: 3, Amount: 0.6f), new RoadSpan(6)) { HardLevel = 2, SafeSpeed = 11 },
            new("road_s_bend", new RoadSpan(5), new RoadSpan(22, Turn: 35), new RoadSpan(22, Turn: -35), new RoadSpan(5)) { HardLevel = 2, SafeSpeed = 14 },
            new("road_s_bend_mirror", new RoadSpan(5), new RoadSpan(22, Turn: -35), new RoadSpan(22, Turn: 35), new RoadSpan(5)) { HardLevel = 2, SafeSpeed = 14 },
            new("road_banked_left", new RoadSpan(8, BankTo: -10), new RoadSpan(36, Turn: -60, BankTo: -12), new RoadSpan(8)) { HardLevel = 2, SafeSpeed = 15, CamFollowType = CameraCtr.FollowType.ThirdFollowRot },
            new("road_banked_right", new RoadSpan(8, BankTo: 10), new RoadSpan(36, Turn: 60, BankTo: 12), new RoadSpan(8)) { HardLevel = 2, SafeSpeed = 15, CamFollowType = CameraCtr.FollowType.ThirdFollowRot },
            new("road_climb", new RoadSpan(6), new RoadSpan(48, Rise: 2 * H), new RoadSpan(6)) { HardLevel = 2, SafeSpeed = 16 },
            new("road_descent", new RoadSpan(6), new RoadSpan(48, Rise: -2 * H), new RoadSpan(6)) { HardLevel = 2, SafeSpeed = 14 },
            new("road_ramp_up", new RoadSpan(6), new RoadSpan(20, Rise: H), new RoadSpan(14)) { HardLevel = 2, SafeSpeed = 14 },
            new("road_narrow", new RoadSpan(8, WidthTo: 6), new RoadSpan(24, WidthTo: 6), new RoadSpan(8)) { HardLevel = 2, SafeSpeed = 12, CamFollowType = CameraCtr.FollowType.ThirdFollow },

            // Hardness 3: jumps, bridges, hairpins, combinations
            new("road_jump", new RoadSpan(10), new RoadSpan(18, Feature: Jump, Amount: 1.6f), new RoadSpan(20)) { HardLevel = 3, SafeSpeed = 12, NoCoin = true, CamFollowType = CameraCtr.FollowType.NearDownRight },
            new("road_jump_drop", new RoadSpan(10), new RoadSpan(18, Rise: -H, Feature: Jump, Amount: 1.4f), new RoadSpan(22)) { HardLevel = 3, SafeSpeed = 12, NoCoin = true, CamFollowType = CameraCtr.FollowType.NearDownLeft },
            new("road_bridge", new RoadSpan(8, WidthTo: 5), new RoadSpan(30, WidthTo: 5, Feature: Bridge), new RoadSpan(8)) { HardLevel = 3, SafeSpeed = 9, CamFollowType = CameraCtr.FollowType.ThirdFollow },
            new("road_hairpin_left", new RoadSpan(6, BankTo: -8), new RoadSpan(40, Turn: -90, BankTo: -14), new RoadSpan(8)) { HardLevel = 3, SafeSpeed = 11 },
            new("road_hairpin_right", new RoadSpan(6, BankTo: 8), new RoadSpan(40, Turn: 90, BankTo: 14), new RoadSpan(8)) { HardLevel = 3, SafeSpeed = 11 },
            new("road_bumpy_climb", new RoadSpan(6), new RoadSpan(40, Rise: H, Feature: Bumps, Count: 5, Amount: 0.3f), new RoadSpan(6)) { HardLevel = 3, SafeSpeed = 9, NoCoin = true },
            new("road_twisty_dips", new RoadSpan(5), new RoadSpan(20, Turn: -30, Feature: Dips, Count: 2, Amount: 0.5f), new RoadSpan(20, Turn: 30, Feature: Dips, Count: 2, Amount: 0.5f), new RoadSpan(5)) { HardLevel = 3, SafeSpeed = 10 },
            new("road_bridge_bend", new RoadSpan(8, WidthTo: 5.5f), new RoadSpan(30, Turn: 25, WidthTo: 5.5f, Feature: Bridge), new RoadSpan(8)) { HardLevel = 3, SafeSpeed = 9, CamFollowType = CameraCtr.FollowType.ThirdFollow },

            // Connectors
            new("road_link_short", new RoadSpan(6)) { SafeSpeed = 26, Weight = 0 },
            new("road_link", new RoadSpan(12)) { SafeSpeed = 26, Weight = 0, Traffic = true },
            new("road_link_zebra", new RoadSpan(10)) { SafeSpeed = 26, Weight = 0 },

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
