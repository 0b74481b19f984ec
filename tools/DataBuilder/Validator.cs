/*
 * Checks the rules that a column's type alone can't express: unique ids, references between
 * tables, value ranges, valid resource names, and rows that must exist. Check fetches the tables
 * by name, gathers the id sets and limits that several rules share, then goes through the tables
 * one after another. Each broken rule is added to Diagnostics with its row and column, and the
 * checks carry on. Nothing is returned or changed in the tables, so the caller learns the outcome
 * from Diagnostics.
 */
using System.Globalization;
using SteadyHaul.Engine;

namespace SteadyHaul.DataBuilder;

/// <summary>The rules a table set must keep for the game to read it as designed.</summary>
public static class Validator
{
    // Constants the game looks up in t_anything.
    private static readonly int[] RequiredConstants = [1, 2, 3, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15];

    /// <summary>
    /// Needs the complete set of tables, each read without errors: the lookups below throw when a
    /// table is missing, and the getters rely on the column types.
    /// </summary>
    public static void Check(IReadOnlyList<TableFile> tables, HashSet<string> links, Diagnostics diag)
    {
        Dictionary<string, TableFile> byName = tables.ToDictionary(t => t.Def.Name);
        foreach (TableFile t in tables)
        {
            UniqueIds(t, diag);
        }

        TableFile anything = byName["t_anything"], car = byName["t_car"], color = byName["t_color"], dial = byName["t_dial"];
        TableFile env = byName["t_envColor"], goods = byName["t_goods"], level = byName["t_level"], prop = byName["t_prop"];
        TableFile road = byName["t_road"], slot = byName["t_slot"];

        CheckAnything(anything, diag);
        // Trucks and colours need more than unique ids: their ids must equal their row positions.
        CountedFromOne(car, diag);
        CountedFromOne(color, diag);
        HashSet<int> colorIds = Ids(color), carIds = Ids(car), goodsIds = Ids(goods);
        // The limits are 0 when their rows are missing. The comparisons below are then skipped, as
        // CheckAnything has already reported the missing row.
        float maxSpeed = Constant(anything, 1), maxLoad = Constant(anything, 2);

        for (int r = 0; r < car.Rows.Count; r++)
        {
            Names(car, r, diag, "model", "icon", "unlockIcon", "unlockIconBig");
            Positive(car, r, "speed", diag);
            Positive(car, r, "load", diag);
            if (maxSpeed > 0 && car.Float(r, "speed") > maxSpeed)
            {
                Err(car, r, "speed", "above the greatest speed " + maxSpeed.ToString(CultureInfo.InvariantCulture) + " of t_anything row 1, so the speed bar would overflow", diag);
            }

            if (maxLoad > 0 && car.Float(r, "load") > maxLoad)
            {
                Err(car, r, "load", "above the greatest load " + maxLoad.ToString(CultureInfo.InvariantCulture) + " of t_anything row 2, so the load bar would overflow", diag);
            }

            Ref(car, r, "colorId", colorIds, "t_color", diag);
            NotNegative(car, r, "weight", diag);
            NotNegative(car, r, "unlockStar", diag);
            // The conditions run from general to special, so at most one of these three messages
            // appears per truck. For example, truck 4 with isCanUnlock 1 and unlockStar 0 reaches
            // the last one.
            int can = car.Int(r, "isCanUnlock");
            if (can is not (0 or 1))
            {
                Err(car, r, "isCanUnlock", "must be 0 or 1", diag);
            }
            else if (can == 1 && car.Int(r, "t_id") == 1)
            {
                Err(car, r, "isCanUnlock", "truck 1 is owned from the start and must not be a star-unlock target", diag);
            }
            else if (can == 1 && car.Int(r, "unlockStar") <= 0)
            {
                Err(car, r, "unlockStar", "a truck earned with stars needs at least one star", diag);
            }
        }

        for (int r = 0; r < color.Rows.Count; r++)
        {
            Colour(color, r, "color", diag);
            Names(color, r, diag, "icon");
            NotNegative(color, r, "coin", diag);
        }

        // Counted over the whole table and judged after the loop, since these rules concern the
        // wheel and not a single row.
        int coinRows = 0, fallbackRows = 0;
        for (int r = 0; r < dial.Rows.Count; r++)
        {
            Names(dial, r, diag, "icon");
            NotNegative(dial, r, "weight", diag);
            NotNegative(dial, r, "count", diag);
            NotNegative(dial, r, "day", diag);
            switch (dial.Int(r, "type"))
            {
                // For a truck row the id column refers to t_car; for the other types it is not
                // checked.
                case 1: Ref(dial, r, "id", carIds, "t_car", diag); break;
                case 2: coinRows++; break;
                case 3: fallbackRows++; break;
                default: Err(dial, r, "type", "must be 1 (truck), 2 (coins) or 3 (fallback)", diag); break;
            }
        }

        if (coinRows < 4)
        {
            diag.Error(dial.DisplayPath, "the wheel needs at least four coin rows (type 2); found " + coinRows);
        }

        if (fallbackRows < 1)
        {
            diag.Error(dial.DisplayPath, "the wheel needs a fallback row (type 3) for when every wheel truck is won");
        }

        for (int r = 0; r < env.Rows.Count; r++)
        {
            Colour(env, r, "road", diag);
            Colour(env, r, "fog", diag);
            Colour(env, r, "ground", diag);
            Colour(env, r, "camera", diag);
        }

        for (int r = 0; r < goods.Rows.Count; r++)
        {
            Names(goods, r, diag, "resName", "dropEft", "uiDropEft");
            string boom = goods.Str(r, "boomModel");
            // An empty text or "0" passes without a name check; anything else must be a valid
            // resource name.
            if (boom.Length > 0 && boom != "0")
            {
                Names(goods, r, diag, "boomModel");
            }

            Positive(goods, r, "size", diag);
            if (goods.Float(r, "value") < 0)
            {
                Err(goods, r, "value", "must not be negative", diag);
            }

            NotNegative(goods, r, "weight", diag);
        }

        // All is true for an empty sequence, so the count is tested first to keep this message for
        // tables that do have rows.
        if (goods.Rows.Count > 0 && Enumerable.Range(0, goods.Rows.Count).All(r => goods.Int(r, "weight") == 0))
        {
            diag.Error(goods.DisplayPath, "at least one goods row needs a weight above 0, or generated levels have no goods");
        }

        for (int r = 0; r < level.Rows.Count; r++)
        {
            Ref(level, r, "goodsId", goodsIds, "t_goods", diag);
        }

        for (int r = 0; r < prop.Rows.Count; r++)
        {
            Names(prop, r, diag, "resName");
        }

        CheckRoad(road, links, diag);
        CheckSlot(slot, diag);
    }

    private static void CheckAnything(TableFile t, Diagnostics diag)
    {
        HashSet<int> ids = Ids(t);
        foreach (int id in RequiredConstants)
        {
            if (!ids.Contains(id))
            {
                diag.Error(t.DisplayPath, "row with t_id " + id + " is missing; the game reads it");
            }
        }

        // Row gives -1 for a missing id. The comparison needs both rows, and a missing one was
        // already reported in the loop above.
        int lo = Row(t, 6), hi = Row(t, 7);
        if (lo >= 0 && hi >= 0 && t.Int(lo, "intValue") > t.Int(hi, "intValue"))
        {
            Err(t, hi, "intValue", "the greatest road length is below the least (row 6)", diag);
        }

        // Starting at 0 makes a negative first threshold fail the same test as one that falls
        // below its predecessor.
        float prev = 0;
        foreach (int id in new[] { 10, 11, 12 })
        {
            int r = Row(t, id);
            if (r < 0)
            {
                continue;
            }

            float v = t.Float(r, "value");
            if (v < prev || v > 100)
            {
                Err(t, r, "value", "star thresholds must rise from row 10 to row 12 and stay within 0..100", diag);
            }

            // Each threshold is compared with the one before it, even if that one was reported:
            // 50, 40, 60 gives a single message, for row 11.
            prev = v;
        }
    }

    private static void CheckRoad(TableFile t, HashSet<string> links, Diagnostics diag)
    {
        // All piece names are gathered before any connector is checked, so a row may name a piece
        // that comes later in the file.
        var pieces = new HashSet<string>(StringComparer.Ordinal);
        for (int r = 0; r < t.Rows.Count; r++)
        {
            pieces.Add(t.Str(r, "resName"));
        }

        // Four slots let hardLevel 1 to 3 serve as the index directly; slot 0 stays unused.
        var groups = new int[4];
        for (int r = 0; r < t.Rows.Count; r++)
        {
            Names(t, r, diag, "resName");
            int hard = t.Int(r, "hardLevel");
            if (hard is < 1 or > 3)
            {
                Err(t, r, "hardLevel", "must be 1, 2 or 3", diag);
            }
            else
            {
                groups[hard]++;
            }

            // The sign is dropped for the test, so -3 and 3 pass while -4 and 4 fail.
            if (Math.Abs(t.Int(r, "highState")) > 3)
            {
                Err(t, r, "highState", "must lie within -3..3, or the generator can never choose the piece", diag);
            }

            float angle = t.Float(r, "angle");
            // The remainder works for negative angles too: -45 and 90 pass, 50 fails as no
            // multiple of 15, and 105 fails on size.
            if (Math.Abs(angle) >= 100 || angle % 15 != 0)
            {
                Err(t, r, "angle", "must be a multiple of 15 degrees below 100 in size", diag);
            }

            Positive(t, r, "length", diag);
            NotNegative(t, r, "weight", diag);
            foreach (string col in new[] { "startConnectRoad", "endConnectRoad" })
            {
                foreach (string name in t.List(r, col))
                {
                    // An empty text in a connector list is allowed and names no piece.
                    if (name.Length == 0)
                    {
                        continue;
                    }

                    if (!Resources.IsValidPath(name))
                    {
                        Err(t, r, col, "\"" + name + "\" is not a valid resource name", diag);
                    }
                    else if (!pieces.Contains(name) && !links.Contains(name))
                    {
                        // A name is looked up only once its form is valid, so a connector gets one
                        // message at most. The lookup is case-sensitive if the links set is, as
                        // the one from Builder is.
                        Err(t, r, col, "\"" + name + "\" is neither a road piece of this table nor a joining piece of " + Builder.LinksFileName, diag);
                    }
                }
            }
        }

        // Rows with a hardLevel out of range were not counted, so they can't fill a group.
        for (int h = 1; h <= 3; h++)
        {
            if (groups[h] == 0)
            {
                diag.Error(t.DisplayPath, "no road piece of hardLevel " + h + "; generated levels draw from all three");
            }
        }
    }

    private static void CheckSlot(TableFile t, Diagnostics diag)
    {
        if (t.Rows.Count < 7)
        {
            diag.Error(t.DisplayPath, "the slot machine needs rows 1 to 7 (six wins, then the loss); found " + t.Rows.Count);
        }

        for (int r = 0; r < t.Rows.Count; r++)
        {
            // Reported for each row out of place, and the weights of that row are still checked.
            if (t.Int(r, "t_id") != r + 1)
            {
                Err(t, r, "t_id", "row " + (r + 1) + " must have the id " + (r + 1) + " (the machine reads rows by position)", diag);
            }

            NotNegative(t, r, "weights", diag);
            NotNegative(t, r, "magnification", diag);
        }
    }

    private static void UniqueIds(TableFile t, Diagnostics diag)
    {
        // Maps an id to the first row that has it. That entry is not replaced, so a third use of
        // an id also points back to the first.
        var seen = new Dictionary<int, int>();
        for (int r = 0; r < t.Rows.Count; r++)
        {
            int id = t.Int(r, "t_id");
            if (seen.TryGetValue(id, out int first))
            {
                Err(t, r, "t_id", "the id " + id + " repeats row " + (first + 1), diag);
            }
            else
            {
                seen[id] = r;
            }
        }
    }

    /// <summary>
    /// Requires the ids 1, 2, 3 and so on without gaps, so that row index r holds id r + 1.
    /// </summary>
    private static void CountedFromOne(TableFile t, Diagnostics diag)
    {
        for (int r = 0; r < t.Rows.Count; r++)
        {
            if (t.Int(r, "t_id") != r + 1)
            {
                Err(t, r, "t_id", "ids of " + t.Def.Name + " are counted from 1 in file order (the saved record indexes them); expected " + (r + 1), diag);
                // One gap shifts all later rows: for the ids 1, 2, 4, 5 only row 3 is reported,
                // not row 4 as well.
                return;
            }
        }
    }

    /// <summary>
    /// Each named column must be of the String kind. An invalid name is reported per column, so one
    /// row can give several messages.
    /// </summary>
    private static void Names(TableFile t, int r, Diagnostics diag, params string[] columns)
    {
        foreach (string col in columns)
        {
            string v = t.Str(r, col);
            if (!Resources.IsValidPath(v))
            {
                Err(t, r, col, "\"" + v + "\" is not a valid resource name (letters, digits, _ - . / and spaces)", diag);
            }
        }
    }

    private static void Colour(TableFile t, int r, string col, Diagnostics diag)
    {
        // The table holds the digits without "#", which is added only for the parser. The length
        // test limits the text to the two accepted forms, so "FF8800" goes on to be parsed while
        // "F80" is refused.
        string v = t.Str(r, col);
        if (v.Length is not (6 or 8) || v.StartsWith('#') || !Color.TryParseHtml("#" + v, out _))
        {
            Err(t, r, col, "\"" + v + "\" is not a colour: six (or eight) hexadecimal digits RRGGBB without \"#\"", diag);
        }
    }

    /// <summary>
    /// The caller passes the id set of the table that other names; other is used only in the
    /// message.
    /// </summary>
    private static void Ref(TableFile t, int r, string col, HashSet<int> ids, string other, Diagnostics diag)
    {
        int v = t.Int(r, col);
        if (!ids.Contains(v))
        {
            Err(t, r, col, v + " is not a t_id of " + other, diag);
        }
    }

    /// <summary>
    /// Reads a Float column, while NotNegative reads an Int one; the wrong helper for a column
    /// throws on the cast. Zero fails here and passes there.
    /// </summary>
    private static void Positive(TableFile t, int r, string col, Diagnostics diag)
    {
        if (!(t.Float(r, col) > 0))
        {
            Err(t, r, col, "must be greater than 0", diag);
        }
    }

    private static void NotNegative(TableFile t, int r, string col, Diagnostics diag)
    {
        if (t.Int(r, col) < 0)
        {
            Err(t, r, col, "must not be negative", diag);
        }
    }

    /// <summary>
    /// Repeated ids merge into one here; UniqueIds is what reports them.
    /// </summary>
    private static HashSet<int> Ids(TableFile t) => Enumerable.Range(0, t.Rows.Count).Select(r => t.Int(r, "t_id")).ToHashSet();

    /// <summary>
    /// Gives the index, from 0, of the first row with this t_id, or -1 if there is none, so callers
    /// must test the sign before they use it.
    /// </summary>
    private static int Row(TableFile t, int id)
    {
        for (int r = 0; r < t.Rows.Count; r++)
        {
            if (t.Int(r, "t_id") == id)
            {
                return r;
            }
        }

        return -1;
    }

    /// <summary>
    /// Reads the value column of the row with this id and gives 0 when the row is missing, which
    /// the callers take as no limit.
    /// </summary>
    private static float Constant(TableFile t, int id)
    {
        int r = Row(t, id);
        return r < 0 ? 0 : t.Float(r, "value");
    }

    /// <summary>
    /// r is an index from 0 and the message counts from 1, as TableFile.Read does, so both kinds of
    /// message name the same row. The table must have an Int column t_id.
    /// </summary>
    private static void Err(TableFile t, int r, string col, string message, Diagnostics diag)
        => diag.Error(t.DisplayPath, "row " + (r + 1) + " (t_id " + t.Int(r, "t_id") + "), column \"" + col + "\": " + message);
}
