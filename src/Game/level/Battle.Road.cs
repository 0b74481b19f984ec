/*
 * Builds a random level as a list of road names on the shared model's RoadCreator, and picks the
 * goods it carries. autoGenLevel sets a target length, then draws a hardness per attempt and lets
 * GetRoadName append a fitting piece. The running height and angle pass between them by reference,
 * while curRoadLength and roadLength are fields, so the reset must come before the first piece.
 */
using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>The level controller's road building: a generated level's pieces by hardness, height and turn.</summary>
public partial class Battle
{
    /// <summary>Generates the road names of a level without a fixed model, on the shared level model.</summary>
    public GameObject? autoGenLevel(LevelInfo cfg)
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

        List<t_goodsBean> goods = GameDataManager.Instance.t_goodsContainer.getList();
        int sum = 0;
        foreach (t_goodsBean g in goods)
        {
            sum += g.weight;
        }

        if (sum > 0)
        {
            // Weighted draw: with weights 3 and 5, a roll of 4 exceeds the first, drops to 1 and
            // picks the second. A zero sum leaves goodsId as it was.
            int a = Rand.Range(1, sum + 1);
            foreach (t_goodsBean g in goods)
            {
                if (g.weight < a)
                {
                    a -= g.weight;
                    continue;
                }

                cfg.goodsId = g.t_id;
                break;
            }
        }

        int shortest = GameDataManager.Instance.t_anythingContainer.GetBean(6)?.intValue ?? 150;
        int longest = GameDataManager.Instance.t_anythingContainer.GetBean(7)?.intValue ?? 250;
        // The upper bound is exclusive, hence the +1; Math.Max keeps the range valid if longest is
        // below shortest.
        roadLength = Rand.Range(shortest, Math.Max(shortest, longest) + 1);

        (int t1, int t2) = (cfg.id % 3) switch
        {
            0 => (4, 4),
            1 => (2, 5),
            _ => (2, 3),
        };

        int h = 0;
        float angle = 0f;
        // An attempt may add nothing, so the cap ends the loop even when no piece fits.
        for (int attempt = 0; curRoadLength < roadLength && attempt < MaxGenAttempts; attempt++)
        {
            int b = Rand.Range(1, 11);
            // For t1 = 2 and t2 = 5, rolls 1-2 give hardness 1, 3-7 give 2 and 8-10 give 3.
            int hard = b <= t1 ? 1 : b - t1 > t2 ? 3 : 2;
            GetRoadName(rc, hard, ref h, ref angle);
        }

        return model;
    }

    /// <summary>Appends at most one road piece of hardness <paramref name="hard"/> (with its connectors) to the builder's names.</summary>
    public void GetRoadName(RoadCreator rc, int hard, ref int highAddCount, ref float angle)
    {
        // Sorted once by hardness and kept for later calls; rows outside 1 to 3 are never picked.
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

        // Swaps about the first half with random rows, in the kept list itself, so the first-fit
        // search below varies.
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

        // A piece that overshoots too far ends this call without trying another row; the totals
        // stay unchanged.
        if (piece is null || curRoadLength + piece.length - roadLength >= MaxOvershoot)
        {
            return;
        }

        // Only the piece itself counts towards length, height and angle, not its connectors.
        curRoadLength += piece.length;
        highAddCount += piece.highState;
        angle += piece.angle;

        // The connector lists are shared table rows: pick from copies without their empty names.
        List<string> starts = WithoutOneEmpty(piece.startConnectRoad);
        List<string> ends = WithoutOneEmpty(piece.endConnectRoad);
        if (starts.Count > 0)
        {
            rc.roadPrefabs.Add(starts[Rand.Range(0, starts.Count)]);
        }

        rc.roadPrefabs.Add(piece.resName);
        if (ends.Count > 0)
        {
            rc.roadPrefabs.Add(ends[Rand.Range(0, ends.Count)]);
        }
    }

    /// <summary>
    /// Removes the first empty name only, from a copy, leaving the table row intact.
    /// </summary>
    private static List<string> WithoutOneEmpty(List<string> names)
    {
        var copy = new List<string>(names);
        int i = copy.IndexOf(string.Empty);
        if (i >= 0)
        {
            copy.RemoveAt(i);
        }

        return copy;
    }
}
