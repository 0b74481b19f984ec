/*
 * Returns the ordered piece names of a level's road. Hand-made levels get a copy of their list in
 * EnvPrefabs.LevelRoads; other levels are drawn at random in Names from the shared Piece form that
 * Pieces fills from the road table or the catalogue. LengthRange bounds the target length, and
 * running totals of length, climb and turn decide which piece may follow. The finished list then
 * goes through SpeedTraps.Ensure under the same limits. The result depends on the order of the
 * draws from rnd, so adding or moving a draw changes the road for a given seed.
 */
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// A level's road names for the showcase and the headless drives: the hand-made levels' authored lists, and
/// for other levels a road drawn from the road table (or, without tables, from the catalogue) under the
/// generator's rules: running climb within ±3 steps, running turn below 100°, target length not overshot by 2.
/// </summary>
internal static class RoadGen
{
    private const int MaxAttempts = 30;
    private const int DefaultShortest = 150;
    private const int DefaultLongest = 250;

    private sealed record Piece(string Name, int Hard, int HighState, float Angle, float Length, string[] Start, string[] End);

    /// <summary>The names between the stations, first piece "road_tongyong_head" for generated levels.</summary>
    public static List<string> Names(int levelId, Random rnd)
    {
        // Level ids count from 1, the list from 0; the spread copies, so callers can edit the
        // result without touching the authored list.
        if (levelId >= 1 && levelId <= EnvPrefabs.LevelRoads.Length)
        {
            return [.. EnvPrefabs.LevelRoads[levelId - 1]];
        }

        List<Piece> pieces = Pieces();
        var names = new List<string> { RoadCatalog.Head };
        (int shortest, int longest) = LengthRange();
        float target = rnd.Next(shortest, longest + 1), length = 0f, angle = 0f;
        int high = 0;
        (int t1, int t2) = (levelId % 3) switch { 0 => (4, 4), 1 => (2, 5), _ => (2, 3) };
        var groups = new List<Piece>[3];
        // A piece whose Hard is not 1, 2 or 3 lands in no group and is not drawn here.
        for (int i = 0; i < 3; i++)
        {
            groups[i] = pieces.Where(p => p.Hard == i + 1).ToList();
        }

        // Rejected draws use up attempts too, so a road may end short of its target.
        for (int attempt = 0; attempt < MaxAttempts && length < target; attempt++)
        {
            int b = rnd.Next(1, 11);
            // With (4, 4), rolls 1 to 4 give hardness 1, 5 to 8 give 2, and 9 and 10 give 3.
            int hard = b <= t1 ? 1 : b - t1 > t2 ? 3 : 2;
            List<Piece> list = groups[hard - 1];
            if (list.Count == 0)
            {
                continue;
            }

            // A partial shuffle: only the first half and one more are swapped, enough to vary
            // which fitting piece comes first.
            for (int i = 0; i <= list.Count / 2; i++)
            {
                int j = rnd.Next(list.Count);
                (list[i], list[j]) = (list[j], list[i]);
            }

            Piece? pick = list.FirstOrDefault(p => Math.Abs(high + p.HighState) <= 3 && MathF.Abs(angle + p.Angle) < 100f);
            // With target 200 and length 190, a 12 m piece is refused and an 11.9 m one passes.
            if (pick is null || length + pick.Length - target >= 2f)
            {
                continue;
            }

            // Only the picked piece counts; the head and the connectors add nothing to these
            // totals.
            length += pick.Length;
            high += pick.HighState;
            angle += pick.Angle;
            string[] start = pick.Start.Where(s => s.Length > 0).ToArray();
            string[] end = pick.End.Where(s => s.Length > 0).ToArray();
            if (start.Length > 0)
            {
                names.Add(start[rnd.Next(start.Length)]);
            }

            names.Add(pick.Name);
            if (end.Length > 0)
            {
                names.Add(end[rnd.Next(end.Length)]);
            }
        }

        // Assigning by key lets a repeated name overwrite the earlier row instead of throwing.
        var rows = new Dictionary<string, SpeedTraps.Row>(StringComparer.Ordinal);
        foreach (Piece p in pieces)
        {
            rows[p.Name] = new SpeedTraps.Row(p.Name, p.Hard, p.HighState, p.Angle, p.Length, p.Start.Any(s => s.Length > 0) || p.End.Any(s => s.Length > 0));
        }

        SpeedTraps.Ensure(levelId, names, rows, rnd.Next, 3, 100f, target + 2f);
        return names;
    }

    private static (int, int) LengthRange()
    {
        t_anythingContainer any = GameDataManager.Instance.t_anythingContainer;
        int lo = any.GetBean(6)?.intValue ?? DefaultShortest;
        int hi = any.GetBean(7)?.intValue ?? DefaultLongest;
        // Swapped when reversed, because Random.Next throws if its minimum exceeds its maximum.
        return hi >= lo ? (lo, hi) : (hi, lo);
    }

    private static List<Piece> Pieces()
    {
        List<t_roadBean> rows = GameDataManager.Instance.t_roadContainer.list;
        if (rows.Count > 0)
        {
            return rows.Select(r => new Piece(r.resName, r.hardLevel, r.highState, r.angle, r.length, [.. r.startConnectRoad], [.. r.endConnectRoad])).ToList();
        }

        // Weight 0 keeps a catalogue piece out of the draw.
        return RoadCatalog.All.Where(d => d.Weight > 0)
            .Select(d => new Piece(d.Name, d.HardLevel, d.HighState, d.Angle, RoadCatalog.MeasuredLength(d), d.StartConnect, d.EndConnect))
            .ToList();
    }
}
