/*
 * Carries one level's outcome from the game's per-run CSV report into the combined balance CSV.
 * ReadAll looks up the columns by header name and adds the profile and run, which the caller
 * supplies, and WriteAll writes rows back out under its own fixed header. Numbers are parsed and
 * printed with the invariant culture, so both files keep one format on every machine. Index holds
 * the row's place in its report, so that rows of a run can be put back in played order; it is not
 * written out.
 */
using System.Globalization;

namespace SteadyHaul.Balance;

/// <summary>One level end of one run: the game's level report line with the profile and run in front.</summary>
internal sealed record LevelRow(
    string Profile, int Run, int Index, int Level, string Result, int GoodsLoaded, int GoodsDelivered, int Stars,
    int Deaths, int Continues, long CoinsPaid, long Balance, int StarsBanked, int TargetTruck, int TargetStars,
    int TrucksAvailable, int TrucksOwned, long NextColourPrice, int Hardness, string Roads)
{
    /// <summary>
    /// The names stand in the order in which WriteAll lists its fields, so a column added or moved
    /// here must change there too.
    /// </summary>
    public const string Header = "profile,run,level,result,goods_loaded,goods_delivered,stars,deaths,continues,coins_paid," +
        "balance,stars_banked,target_truck,target_stars,trucks_available,trucks_owned,next_colour_price,hardness,roads";

    /// <summary>
    /// The match is exact and case-sensitive; any other result text counts as not delivered, which
    /// also makes LostGoods false.
    /// </summary>
    public bool Delivered => Result == "delivered";

    /// <summary>Delivered with fewer pieces than were loaded.</summary>
    public bool LostGoods => Delivered && GoodsDelivered < GoodsLoaded;

    /// <summary>Reads the game's level report of one run (its header names the columns).</summary>
    public static List<LevelRow> ReadAll(string path, string profile, int run)
    {
        string[] lines = File.ReadAllLines(path);
        var rows = new List<LevelRow>();
        if (lines.Length == 0)
        {
            return rows;
        }

        string[] head = lines[0].Split(',');
        // Columns are found by name, so their order is free and extra ones are ignored, while a
        // missing one stops the read with a FormatException.
        int Col(string name) => Array.IndexOf(head, name) is int i and >= 0 ? i : throw new FormatException($"{path}: no column {name}");
        int level = Col("level"), result = Col("result"), loaded = Col("goods_loaded"), delivered = Col("goods_delivered"),
            stars = Col("stars"), deaths = Col("deaths"), continues = Col("continues"), paid = Col("coins_paid"),
            balance = Col("balance"), banked = Col("stars_banked"), target = Col("target_truck"), targetStars = Col("target_stars"),
            available = Col("trucks_available"), owned = Col("trucks_owned"), colour = Col("next_colour_price"),
            hardness = Col("hardness"), roads = Col("roads");
        for (int n = 1; n < lines.Length; n++)
        {
            string[] c = lines[n].Split(',');
            if (c.Length != head.Length)
            {
                continue;
            }

            rows.Add(new LevelRow(profile, run, n, I(c[level]), c[result], I(c[loaded]), I(c[delivered]), I(c[stars]),
                I(c[deaths]), I(c[continues]), L(c[paid]), L(c[balance]), I(c[banked]), I(c[target]), I(c[targetStars]),
                I(c[available]), I(c[owned]), L(c[colour]), I(c[hardness]), c[roads]));
        }

        return rows;
    }

    public static void WriteAll(string path, IEnumerable<LevelRow> rows)
    {
        using var w = new StreamWriter(path);
        w.WriteLine(Header);
        foreach (LevelRow r in rows)
        {
            w.WriteLine(string.Join(',', [r.Profile, S(r.Run), S(r.Level), r.Result, S(r.GoodsLoaded), S(r.GoodsDelivered),
                S(r.Stars), S(r.Deaths), S(r.Continues), S(r.CoinsPaid), S(r.Balance), S(r.StarsBanked), S(r.TargetTruck),
                S(r.TargetStars), S(r.TrucksAvailable), S(r.TrucksOwned), S(r.NextColourPrice), S(r.Hardness), r.Roads]));
        }
    }

    /// <summary>
    /// Only digits and a leading sign are accepted; spaces, separators or an empty field throw.
    /// </summary>
    private static int I(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private static long L(string s) => long.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private static string S(long v) => v.ToString(CultureInfo.InvariantCulture);
}
