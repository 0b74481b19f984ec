using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Road building of the level: which special road a new level gets, and a generated level's pieces by hardness,
/// height and turn. It keeps the road table sorted by hardness and the length of the road it is building.
/// </summary>
public sealed class LevelRoadBuilder(GameContext context)
{
    // Generated roads
    private const int MaxGenAttempts = 30;
    private const int MaxHeightCount = 3;
    private const float MaxAngleSum = 100f;
    private const float MaxOvershoot = 2f;

    // Special scenes: remote range of plain levels between two special ones.
    private const string NoSpecialLowKey = "NoSpecialSceneLevelCountLow";
    private const string NoSpecialHighKey = "NoSpecialSceneLevelCountHigh";
    private const int NoSpecialDefault = 3;

    /// <summary>The road table's rows by hardness 1..3, sorted on first use.</summary>
    public List<t_roadBean>[]? roadHardCfgs;

    /// <summary>The length the road being generated aims at.</summary>
    public float roadLength;

    /// <summary>The length of the pieces generated so far.</summary>
    public float curRoadLength;

    /// <summary>Plain levels still to come before the next special one.</summary>
    public int noSpecialSceneLevelCount;

    /// <summary>Decides whether a new level gets a special scene, and which.</summary>
    public void PlanSpecialScene(LevelInfo cfg)
    {
        cfg.showShop = false;
        cfg.haveSlot = false;
        cfg.haveTruckRoad = false;
        cfg.havePushCoinRoad = false;
        GameData data = GameData.Singleton;
        if (data.curLevel < 3)
        {
            noSpecialSceneLevelCount = 0;
            return;
        }

        if (noSpecialSceneLevelCount > 0)
        {
            noSpecialSceneLevelCount--;
            return;
        }

        int low = context.Remote.Int(NoSpecialLowKey, NoSpecialDefault);
        int high = context.Remote.Int(NoSpecialHighKey, NoSpecialDefault);
        noSpecialSceneLevelCount = high >= low ? Rand.Range(low, high + 1) : low;
        switch (data.RandomRoadEventId(3))
        {
            case 0:
                cfg.haveSlot = true;
                break;
            case 1:
                cfg.haveTruckRoad = true;
                break;
            case 2:
                cfg.havePushCoinRoad = true;
                break;
        }

        (bool debug, bool pushCoin, bool truck, bool slot) = Battle.DebugSwitchesNow(context);
        if (debug)
        {
            cfg.havePushCoinRoad |= pushCoin;
            cfg.haveTruckRoad |= truck;
            cfg.haveSlot |= slot;
        }
    }

    /// <summary>Generates the road names of a level without a fixed model, on the shared level model.</summary>
    public GameObject? Generate(LevelInfo cfg)
    {
        curRoadLength = 0f;
        GameObject? model = ResHelper.InstantiateResourcesModel("Level/tongyong");
        RoadCreator? rc = model?.GetComponent<RoadCreator>();
        if (model is null || rc is null)
        {
            return model;
        }

        rc.roadPrefabs.Clear();
        rc.roadPrefabs.Add(LevelPieces.HeadRoad);
        cfg.goodsId = PickGoods(GameDataManager.Instance.t_goodsContainer.getList(), cfg.goodsId);

        int shortest = GameDataManager.Instance.t_anythingContainer.GetBean(6)?.intValue ?? 150;
        int longest = GameDataManager.Instance.t_anythingContainer.GetBean(7)?.intValue ?? 250;
        roadLength = Rand.Range(shortest, Math.Max(shortest, longest) + 1);

        (int t1, int t2) = (cfg.id % 3) switch
        {
            0 => (4, 4),
            1 => (2, 5),
            _ => (2, 3),
        };

        int h = 0;
        float angle = 0f;
        for (int attempt = 0; curRoadLength < roadLength && attempt < MaxGenAttempts; attempt++)
        {
            int b = Rand.Range(1, 11);
            int hard = b <= t1 ? 1 : b - t1 > t2 ? 3 : 2;
            AddPiece(rc.roadPrefabs, hard, ref h, ref angle);
        }

        Dictionary<string, SpeedTraps.Row> rows = TrapRows();
        SpeedTraps.Ensure(cfg.id, rc.roadPrefabs, rows, n => Rand.Range(0, n), MaxHeightCount, MaxAngleSum, roadLength + MaxOvershoot);
        curRoadLength = SpeedTraps.Length(rc.roadPrefabs, rows);
        return model;
    }

    /// <summary>The road table's rows by name, as the speed traps see them.</summary>
    private Dictionary<string, SpeedTraps.Row> TrapRows()
    {
        var rows = new Dictionary<string, SpeedTraps.Row>(StringComparer.Ordinal);
        foreach (t_roadBean row in GameDataManager.Instance.t_roadContainer.getList())
        {
            if (row.hardLevel is >= 1 and <= 3)
            {
                bool connected = row.startConnectRoad.Exists(n => n.Length > 0) || row.endConnectRoad.Exists(n => n.Length > 0);
                rows[row.resName] = new SpeedTraps.Row(row.resName, row.hardLevel, row.highState, row.angle, row.length, connected);
            }
        }

        return rows;
    }

    /// <summary>A goods row drawn by weight; <paramref name="current"/> when the weights add up to nothing.</summary>
    private static int PickGoods(List<t_goodsBean> goods, int current)
    {
        int sum = 0;
        foreach (t_goodsBean g in goods)
        {
            sum += g.weight;
        }

        if (sum <= 0)
        {
            return current;
        }

        int a = Rand.Range(1, sum + 1);
        foreach (t_goodsBean g in goods)
        {
            if (g.weight < a)
            {
                a -= g.weight;
                continue;
            }

            return g.t_id;
        }

        return current;
    }

    /// <summary>Appends at most one road piece of hardness <paramref name="hard"/> (with its connectors) to <paramref name="prefabs"/>.</summary>
    public void AddPiece(List<string> prefabs, int hard, ref int highAddCount, ref float angle)
    {
        if (roadHardCfgs is null)
        {
            roadHardCfgs = [[], [], []];
            foreach (t_roadBean row in GameDataManager.Instance.t_roadContainer.getList())
            {
                if (row.hardLevel is >= 1 and <= 3)
                {
                    roadHardCfgs[row.hardLevel - 1].Add(row);
                }
            }
        }

        if (hard is < 1 or > 3)
        {
            return;
        }

        List<t_roadBean> list = roadHardCfgs[hard - 1];
        if (list.Count == 0)
        {
            return;
        }

        for (int i = 0; i <= list.Count / 2 && i < list.Count; i++)
        {
            int j = Rand.Range(0, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }

        t_roadBean? piece = null;
        foreach (t_roadBean row in list)
        {
            if (Math.Abs(highAddCount + row.highState) <= MaxHeightCount && MathF.Abs(angle + row.angle) < MaxAngleSum)
            {
                piece = row;
                break;
            }
        }

        if (piece is null || curRoadLength + piece.length - roadLength >= MaxOvershoot)
        {
            return;
        }

        curRoadLength += piece.length;
        highAddCount += piece.highState;
        angle += piece.angle;

        // The connector lists are shared table rows: pick as if their first empty name were not there.
        if (PickSkippingOneEmpty(piece.startConnectRoad) is { } start)
        {
            prefabs.Add(start);
        }

        prefabs.Add(piece.resName);
        if (PickSkippingOneEmpty(piece.endConnectRoad) is { } end)
        {
            prefabs.Add(end);
        }
    }

    /// <summary>A name drawn from <paramref name="names"/> without its first empty entry; null when none is left.</summary>
    private static string? PickSkippingOneEmpty(List<string> names)
    {
        int empty = names.IndexOf(string.Empty);
        int count = names.Count - (empty >= 0 ? 1 : 0);
        if (count <= 0)
        {
            return null;
        }

        int k = Rand.Range(0, count);
        return names[empty >= 0 && k >= empty ? k + 1 : k];
    }
}
