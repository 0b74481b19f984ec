using System.Globalization;

namespace SteadyHaul.Balance;

/// <summary>The figures the balance goals are judged by, per profile, as name=value lines.</summary>
internal static class Goals
{
    public static IEnumerable<string> Figures(IReadOnlyList<LevelRow> rows, int lastLevel)
    {
        foreach (IGrouping<string, LevelRow> g in rows.GroupBy(r => r.Profile))
        {
            string p = g.Key;
            List<LevelRow> all = [.. g];

            // Each level counts once per run: its last end (a failed level is replayed until it is delivered).
            List<LevelRow> levels = [.. all.GroupBy(r => (r.Run, r.Level)).Select(l => l.Last())];
            List<LevelRow> delivered = [.. levels.Where(r => r.Delivered)];
            // The runs that delivered the last level asked for (the others ran out of tries on the way).
            List<IGrouping<int, LevelRow>> runs = [.. all.GroupBy(r => r.Run)];
            yield return F(p, "runs_reaching_last_level", runs.Count(run => run.Any(r => r.Delivered && r.Level >= lastLevel)));
            yield return F(p, "runs", runs.Count);
            yield return F(p, "delivered_share", Share(levels, r => r.Delivered));
            yield return F(p, "first_try_share", Share([.. all.GroupBy(r => (r.Run, r.Level)).Select(l => l.First())], r => r.Delivered));
            yield return F(p, "three_star_share", Share(delivered, r => r.Stars == 3));
            yield return F(p, "lost_goods_share_5_on", Share([.. delivered.Where(r => r.Level >= 5)], r => r.LostGoods));
            yield return F(p, "lost_goods_share_10_50", Share([.. delivered.Where(r => r.Level is >= 10 and <= 50)], r => r.LostGoods));
            yield return F(p, "lost_goods_share_20_50", Share([.. delivered.Where(r => r.Level is >= 20 and <= 50)], r => r.LostGoods));
            // A continue reloads the whole load onto a truck standing at the rebirth point: the deliveries driven
            // without one show what the driving alone costs.
            List<LevelRow> straight = [.. delivered.Where(r => r.Level >= 5 && r.Continues == 0)];
            yield return F(p, "no_continue_share_5_on", Share([.. delivered.Where(r => r.Level >= 5)], r => r.Continues == 0));
            yield return F(p, "three_star_share_5_on_no_continue", Share(straight, r => r.Stars == 3));
            yield return F(p, "lost_goods_share_5_on_no_continue", Share(straight, r => r.LostGoods));
            yield return F(p, "stars_mean_1_10", Mean([.. delivered.Where(r => r.Level <= 10)]));
            yield return F(p, "stars_mean_40_50", Mean([.. delivered.Where(r => r.Level is >= 40 and <= 50)]));
            List<LevelRow> early = [.. levels.Where(r => r.Level <= 3)];
            yield return F(p, "levels_1_3_min_stars", early.Count == 0 ? double.NaN : early.Min(r => r.Delivered ? r.Stars : 0));
            yield return F(p, "deaths_per_level", levels.Count == 0 ? double.NaN : all.Sum(r => r.Deaths) / (double)levels.Count);
            yield return F(p, "trucks_owned_at_end", all.GroupBy(r => r.Run).Average(r => r.Last().TrucksOwned));
        }
    }

    private static double Share(IReadOnlyCollection<LevelRow> rows, Func<LevelRow, bool> test)
        => rows.Count == 0 ? double.NaN : rows.Count(test) / (double)rows.Count;

    private static double Mean(IReadOnlyCollection<LevelRow> rows) => rows.Count == 0 ? double.NaN : rows.Average(r => r.Stars);

    private static string F(string profile, string name, double v)
        => string.Create(CultureInfo.InvariantCulture, $"{profile}_{name}={v:0.###}");
}
