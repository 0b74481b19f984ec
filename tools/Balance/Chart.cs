using ScottPlot;

namespace SteadyHaul.Balance;

/// <summary>
/// balance.png: four panels over the levels, each profile in its own colour (means over the runs): share of
/// deliveries that lost goods, stars, deaths, and the average driver's coins and stars against the prices of
/// the next colour and the next truck.
/// </summary>
internal static class Chart
{
    private const int Width = 1400;
    private const int PanelHeight = 420;

    private static readonly Dictionary<string, Color> Colours = new()
    {
        ["careful"] = Color.FromHex("#2E86DE"),
        ["average"] = Color.FromHex("#F39C12"),
        ["reckless"] = Color.FromHex("#E74C3C"),
    };

    public static void Draw(string path, IReadOnlyList<LevelRow> rows, IReadOnlyList<string> profiles, int firstLevel, int levels)
    {
        // A new multiplot holds one plot already: it is the first panel.
        var mp = new Multiplot();
        Plot lost = mp.GetPlot(0), stars = mp.AddPlot(), deaths = mp.AddPlot(), money = mp.AddPlot();
        double[] xs = [.. Enumerable.Range(firstLevel, levels).Select(l => (double)l)];
        foreach (string p in profiles)
        {
            Color c = Colours.GetValueOrDefault(p, Colors.Gray);
            List<LevelRow> mine = [.. rows.Where(r => r.Profile == p)];
            Line(lost, xs, PerLevel(mine, xs, l => l.Where(r => r.Delivered).Select(r => r.LostGoods ? 1.0 : 0.0)), c, p);
            Line(stars, xs, PerLevel(mine, xs, l => l.Where(r => r.Delivered).Select(r => (double)r.Stars)), c, p);
            Line(deaths, xs, PerLevel(mine, xs, l => l.GroupBy(r => r.Run).Select(g => (double)g.Sum(r => r.Deaths))), c, p);
        }

        lost.Title("Deliveries that lost goods (share of runs)");
        lost.Axes.SetLimitsY(-0.05, 1.05);
        stars.Title("Stars of a delivery (mean)");
        stars.Axes.SetLimitsY(-0.1, 3.2);
        deaths.Title("Deaths per level (mean over runs)");

        // What the average player can afford: coins against the next colour, stars against the next truck.
        string who = profiles.Contains("average") ? "average" : profiles[0];
        List<LevelRow> avg = [.. rows.Where(r => r.Profile == who)];
        Line(money, xs, PerLevel(avg, xs, l => LastPerRun(l).Select(r => (double)r.Balance)), Colors.Black, who + ": coins");
        Line(money, xs, PerLevel(avg, xs, l => LastPerRun(l).Select(r => (double)r.NextColourPrice)), Color.FromHex("#8E44AD"), "next colour price (coins)");
        money.Title($"{who} driver: coins against the next colour; stars and trucks owned (right) against the next truck");
        var right = money.Axes.Right;
        right.Label.Text = "stars";
        var banked = money.Add.Scatter(xs, PerLevel(avg, xs, l => LastPerRun(l).Select(r => (double)r.StarsBanked)));
        Style(banked, Color.FromHex("#16A085"), who + ": stars banked");
        banked.Axes.YAxis = right;
        var target = money.Add.Scatter(xs, PerLevel(avg, xs, l => LastPerRun(l).Select(r => (double)r.TargetStars)));
        Style(target, Color.FromHex("#16A085"), "next truck price (stars)");
        target.LinePattern = LinePattern.Dashed;
        target.Axes.YAxis = right;
        var owned = money.Add.Scatter(xs, PerLevel(avg, xs, l => LastPerRun(l).Select(r => (double)r.TrucksOwned)));
        Style(owned, Color.FromHex("#C0392B"), who + ": trucks owned");
        owned.LinePattern = LinePattern.Dotted;
        owned.Axes.YAxis = right;

        foreach (Plot plot in (Plot[])[lost, stars, deaths, money])
        {
            plot.XLabel("level");
            plot.ShowLegend(Alignment.UpperLeft);
            plot.Axes.SetLimitsX(firstLevel - 0.5, firstLevel + levels - 0.5);
        }

        money.Axes.AutoScaleY(right);
        mp.SavePng(path, Width, PanelHeight * 4);
    }

    private static IEnumerable<LevelRow> LastPerRun(IEnumerable<LevelRow> level) => level.GroupBy(r => r.Run).Select(g => g.Last());

    /// <summary>The mean of <paramref name="values"/> of each level's rows; NaN where a level has none.</summary>
    private static double[] PerLevel(List<LevelRow> rows, double[] xs, Func<IEnumerable<LevelRow>, IEnumerable<double>> values)
    {
        ILookup<int, LevelRow> byLevel = rows.ToLookup(r => r.Level);
        return [.. xs.Select(x => values(byLevel[(int)x]).DefaultIfEmpty(double.NaN).Average())];
    }

    private static void Line(Plot plot, double[] xs, double[] ys, Color c, string label) => Style(plot.Add.Scatter(xs, ys), c, label);

    private static void Style(ScottPlot.Plottables.Scatter s, Color c, string label)
    {
        s.Color = c;
        s.LineWidth = 2;
        s.MarkerSize = 4;
        s.LegendText = label;
    }
}
