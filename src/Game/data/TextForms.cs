using System.Globalization;
using System.Text;

namespace SteadyHaul.Game;

/// <summary>The text forms of the saved record: invariant decimals, "1"/"0" flags, "a|b|" lists, "k,v|" maps, file times.</summary>
public static class TextForms
{
    public static string Int(long v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Bool(bool v) => v ? "1" : "0";

    public static bool ParseBool(string text) => text == "1";

    public static bool TryParseInt(string text, out int v)
        => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    public static bool TryParseLong(string text, out long v)
        => long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    public static string IntList(List<int> list)
    {
        var sb = new StringBuilder(list.Count * 3);
        foreach (int v in list)
        {
            sb.Append(v.ToString(CultureInfo.InvariantCulture)).Append('|');
        }

        return sb.ToString();
    }

    /// <summary>Reads an int list; false when a piece is not a 32-bit number.</summary>
    public static bool TryParseIntList(string text, out List<int> list)
    {
        list = [];
        foreach (string piece in text.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!TryParseInt(piece, out int v))
            {
                list = [];
                return false;
            }

            list.Add(v);
        }

        return true;
    }

    public static string IntMap(Dictionary<int, long> map)
    {
        var sb = new StringBuilder(map.Count * 12);
        foreach (KeyValuePair<int, long> e in map)
        {
            sb.Append(e.Key.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(e.Value.ToString(CultureInfo.InvariantCulture)).Append('|');
        }

        return sb.ToString();
    }

    /// <summary>Reads an int map (a repeated key keeps its last value); false when an entry does not parse.</summary>
    public static bool TryParseIntMap(string text, out Dictionary<int, long> map)
    {
        map = [];
        foreach (string piece in text.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = piece.Split(',');
            if (kv.Length < 2 || !TryParseInt(kv[0], out int k) || !TryParseLong(kv[1], out long v))
            {
                map = [];
                return false;
            }

            map[k] = v;
        }

        return true;
    }

    /// <summary>A time as 100-ns intervals since 1601-01-01 UTC (local times are converted to UTC).</summary>
    public static string FileTime(DateTime time)
    {
        // Times before 1601 (an unset time) have no file time: write the start of file time.
        DateTime utc = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time;
        return utc.Ticks < FileTimeEpochTicks ? "0" : Int(DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToFileTimeUtc());
    }

    private static readonly long FileTimeEpochTicks = new DateTime(1601, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;

    /// <summary>Reads a file-time text as a UTC time; false when it is not a valid file time.</summary>
    public static bool TryParseFileTime(string text, out DateTime utc)
    {
        utc = default;
        if (!TryParseLong(text, out long ticks) || ticks < 0 || ticks > DateTime.MaxValue.ToFileTimeUtc())
        {
            return false;
        }

        utc = DateTime.FromFileTimeUtc(ticks);
        return true;
    }
}
