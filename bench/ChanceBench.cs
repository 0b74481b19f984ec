using System.Globalization;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Game;

namespace SteadyHaul.Bench;

/// <summary>
/// Seeded draws of the games of chance on the shipped tables: the slot machine's return to the player (prizes
/// over stakes) against the table's expected return, and the prize wheel's share of draws per slot against its
/// weights (largest gap, percentage points). Figures, not timings.
/// </summary>
public static class ChanceBench
{
    private const int Seed = 20261225;
    private const int Draws = 10_000;
    private const int ManyDraws = 1_000_000;

    public static void Run()
    {
        ConsoleLogSink.Muted = true;
        Runtime.Reset();
        GameDataManager.Instance.loadAll(File.ReadAllBytes(FindBundle()));
        List<t_slotBean> slots = GameDataManager.Instance.t_slotContainer.getList();
        double weights = slots.Sum(r => (double)r.weights);
        double expected = slots.Take(SlotRules.BigWinRow).Sum(r => r.weights * (double)r.magnification) / weights;

        Print("slot_return_expected", expected);
        Print("slot_return", SlotReturn(slots, Draws));
        Print("slot_return_1m", SlotReturn(slots, ManyDraws));

        List<t_dialBean> dial = GameDataManager.Instance.t_dialContainer.getList();
        t_dialBean car = dial.First(r => r.type == DialRules.CarType);
        List<t_dialBean> coins = [.. dial.Where(r => r.type == DialRules.CoinType)];
        List<t_dialBean> wheel = [car, coins[0], coins[1], car, coins[2], coins[3]];
        Print("wheel_draw_max_gap_pp", WheelGap(wheel, car, Draws));
        Print("wheel_draw_max_gap_pp_1m", WheelGap(wheel, car, ManyDraws));
        ConsoleLogSink.Muted = false;
    }

    private static double SlotReturn(List<t_slotBean> rows, int spins)
    {
        Rand.SetSeed(Seed);
        long paid = 0;
        for (int i = 0; i < spins; i++)
        {
            paid += SlotRules.Magnification(rows, SlotRules.DrawOutcome(rows));
        }

        return paid / (double)spins;
    }

    /// <summary>The largest gap between a slot's share of the draws and its expected share (r runs 0 to T: slot 0 has one value more).</summary>
    private static double WheelGap(List<t_dialBean> wheel, t_dialBean car, int draws)
    {
        Rand.SetSeed(Seed);
        var counts = new int[DialRules.SlotCount];
        for (int i = 0; i < draws; i++)
        {
            counts[DialRules.CalulateReward(wheel, car, carShowWeight: 0, passDays: 365)]++;
        }

        double total = wheel.Sum(r => (double)r.weight) + 1;
        double gap = 0;
        for (int k = 0; k < counts.Length; k++)
        {
            double share = (wheel[k].weight + (k == 0 ? 1 : 0)) / total;
            gap = Math.Max(gap, Math.Abs((counts[k] / (double)draws) - share) * 100);
        }

        return gap;
    }

    private static void Print(string name, double value) => Console.WriteLine(name + "=" + value.ToString("0.####", CultureInfo.InvariantCulture));

    private static string FindBundle()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "assets", "Data", "data")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        return dir is null ? throw new FileNotFoundException("assets/Data/data not found above " + AppContext.BaseDirectory) : Path.Combine(dir, "assets", "Data", "data");
    }
}
