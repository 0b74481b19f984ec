using System.Globalization;
using System.Text;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Writes one line of comma-separated figures per level end of the unattended driver: how the level went and
/// where the player's record stands after it (coins, stars towards the next truck, trucks, the next colour's
/// price). The balance report reads these files. It only reads; the driver still plays through the pointer.
/// </summary>
public static class AutoPlayReport
{
    /// <summary>The columns, in order.</summary>
    public const string Header =
        "level,result,goods_loaded,goods_delivered,stars,deaths,continues,coins_paid,balance,stars_banked," +
        "target_truck,target_stars,trucks_available,trucks_owned,next_colour_price,hardness,roads";

    private static string? _path;

    static AutoPlayReport()
    {
        Runtime.RegisterReset(Stop, 31);
    }

    /// <summary>Starts writing to <paramref name="path"/> (a new file with the header) at every level end.</summary>
    public static void Start(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Stop();
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        File.WriteAllText(path, Header + "\n");
        _path = path;
        AutoPlay.Session.LevelEnded += Append;
    }

    public static void Stop()
    {
        AutoPlay.Session.LevelEnded -= Append;
        _path = null;
    }

    private static void Append(LevelResult r)
    {
        if (_path is null)
        {
            return;
        }

        try
        {
            File.AppendAllText(_path, Line(r) + "\n");
        }
        catch (IOException e)
        {
            Log.Warning("level report not written: " + e.Message);
            Stop();
        }
    }

    /// <summary>The line of one level end, read against the record as it stands now.</summary>
    public static string Line(LevelResult r)
    {
        GameData data = GameData.Singleton;
        t_carBean? target = data.curUnlockCarId > 0 ? GameDataManager.Instance.t_carContainer.GetBean(data.curUnlockCarId) : null;
        int available = 0, owned = 0;
        foreach (t_carBean car in GameDataManager.Instance.t_carContainer.getList())
        {
            owned += data.IsCarUnlock(car.t_id) ? 1 : 0;
            available += data.IsCarCanUnlock(car.t_id) && !data.IsCarUnlock(car.t_id) ? 1 : 0;
        }

        long nextColour = 0;
        foreach (t_colorBean colour in GameDataManager.Instance.t_colorContainer.getList())
        {
            if (colour.inShop && !data.IsColorUnlock(colour.t_id) && (nextColour == 0 || colour.coin < nextColour))
            {
                nextColour = colour.coin;
            }
        }

        int hardness = 0;
        foreach (string road in r.Roads)
        {
            if (RoadCatalog.TryGet(road, out RoadDesc desc) && desc.Weight > 0)
            {
                hardness = Math.Max(hardness, desc.HardLevel);
            }
        }

        string result = r.Stuck is not null ? "stuck" : r.Delivered ? "delivered" : "failed";
        var sb = new StringBuilder();
        sb.AppendJoin(',',
            r.Level, result, r.GoodsLoaded, r.Delivered ? r.GoodsOnBoard : 0, r.Stars, r.Deaths, r.Continues, r.Coins,
            data.GetStatisticCount(DataID.CoinCount), data.curStarCount, target?.t_id ?? 0, target?.unlockStar ?? 0,
            available, owned, nextColour, hardness, string.Join('+', r.Roads));
        return sb.ToString();
    }
}
